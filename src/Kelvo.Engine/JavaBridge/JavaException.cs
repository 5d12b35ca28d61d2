namespace Kelvo.Engine;

/// <summary>A Java exception that crossed the bridge; the message starts with the Java exception's class name.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }
}
