namespace Main.Runtime;

/// <summary>The web API's answer record: a code (200 is success) and a message.</summary>
public class NetData
{
    public int code;

    public string msg = null!;
}
