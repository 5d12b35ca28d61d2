using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public sealed class TerminalRichTextTests
{
    private const string Red = "\u001b[38;2;255;0;0m";
    private const string Blue = "\u001b[38;2;30;144;255m";
    private const string DefaultColor = "\u001b[39m";
    private const string Bold = "\u001b[1m";
    private const string NotBold = "\u001b[22m";
    private const string Reset = "\u001b[0m";

    // Text, then the terminal's form, then the plain form.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "no tags at all", "no tags at all", "no tags at all" },
        { "<color=#ff0000>red</color> text", $"{Red}red{DefaultColor} text", "red text" },
        { "<color=#FF0000FF>alpha ignored</color>", $"{Red}alpha ignored{DefaultColor}", "alpha ignored" },
        { "<b>bold</b> plain", $"{Bold}bold{NotBold} plain", "bold plain" },
        // An inner colour gives way to the outer one, and bold lasts until its outermost tag closes.
        { "<color=#1E90FF>a<color=#ff0000>b</color>c</color>", $"{Blue}a{Red}b{Blue}c{DefaultColor}", "abc" },
        { "<b>a<b>b</b>c</b>", $"{Bold}abc{NotBold}", "abc" },
        {
            "<color=#1E90FF><b>[GameMain] ► </b></color><color=#ff4500><b>[ERROR] ► </b> failed</color>",
            $"{Blue}{Bold}[GameMain] ► {NotBold}{DefaultColor}\u001b[38;2;255;69;0m{Bold}[ERROR] ► {NotBold} failed{DefaultColor}",
            "[GameMain] ► [ERROR] ►  failed"
        },
        { "<color=#ff0000>multi\nline</color>", $"{Red}multi\nline{DefaultColor}", "multi\nline" },
        // Left open: the terminal is reset at the end of the entry.
        { "<color=#ff0000><b>never closed", $"{Red}{Bold}never closed{Reset}", "never closed" },
        // Unknown tags, colours that do not parse and stray closing tags are text, with their own closing tags.
        { "<i>italic</i> <size=12>big</size>", "<i>italic</i> <size=12>big</size>", "<i>italic</i> <size=12>big</size>" },
        { "<color=red>named</color>", "<color=red>named</color>", "<color=red>named</color>" },
        { "<color=#ff0000>a<color=#zz>b</color>c</color>", $"{Red}a<color=#zz>b</color>c{DefaultColor}", "a<color=#zz>b</color>c" },
        { "</b></color>stray", "</b></color>stray", "</b></color>stray" },
        { "<B>upper</B>", "<B>upper</B>", "<B>upper</B>" },
        // A '<' that starts no tag stays, and a tag right after it is still read.
        { "List<int> and a < b", "List<int> and a < b", "List<int> and a < b" },
        { "a <<b>x</b> <", $"a <{Bold}x{NotBold} <", "a <x <" },
        { "<color=#ff0000 unclosed", "<color=#ff0000 unclosed", "<color=#ff0000 unclosed" },
        { "<>", "<>", "<>" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tags_become_ansi_codes_for_a_terminal_and_are_dropped_otherwise(string text, string terminal, string plain)
    {
        Assert.Equal(terminal, TerminalRichText.Render(text, ansi: true));
        Assert.Equal(plain, TerminalRichText.Render(text, ansi: false));
    }

    [Fact]
    public void The_echo_of_an_entry_drops_its_tags_off_a_terminal_and_the_entry_keeps_them()
    {
        using var engine = new Kelvo.TestSupport.EngineFixture();
        var output = new StringWriter();
        var console = Console.Out;
        Console.SetOut(output);
        try
        {
            EngineLog.EchoToTerminal = true;
            EngineLog.Log("<color=#ffffff><b>[INFO] ► </b> ready</color>");
        }
        finally
        {
            EngineLog.EchoToTerminal = false;
            Console.SetOut(console);
        }

        // Other tests may write to the console meanwhile, so the line is looked for, not the whole output.
        Assert.Contains("[Log] [INFO] ►  ready" + Environment.NewLine, output.ToString(), StringComparison.Ordinal);
        Assert.Equal("<color=#ffffff><b>[INFO] ► </b> ready</color>", Assert.Single(EngineLog.Entries).Text);
    }
}
