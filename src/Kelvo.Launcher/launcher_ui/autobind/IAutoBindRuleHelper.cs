using Kelvo.Engine;

/// <summary>Reads a node's name and says which of its components are to be bound, under which field names.</summary>
public interface IAutoBindRuleHelper
{
    bool IsValidBind(Transform target, List<string> filedNames, List<string> componentTypeNames);
}
