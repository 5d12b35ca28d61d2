namespace Kelvo.Framework;

/// <summary>The framework's exception: a caller or an input broke a contract.</summary>
public class FrameworkException : Exception
{
    public FrameworkException()
    {
    }

    public FrameworkException(string message)
        : base(message)
    {
    }

    public FrameworkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
