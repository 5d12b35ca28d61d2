namespace Kelvo.ContentBuilder;

/// <summary>Bad input or a failed step; the message is meant for the person running the tool.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string message)
        : base(message)
    {
    }
}
