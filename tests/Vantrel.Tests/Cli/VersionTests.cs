/*
 * Runs Program.Main with --version while Console.Out points at a StringWriter, then compares the
 * text with the assembly's version cut to three parts.
 */
using Brennix.Vantrel;

namespace Vantrel.Tests.Cli;

public class VersionTests
{
    [Fact]
    public void Version_prints_the_name_and_the_build_version_and_exits_at_once()
    {
        var output = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Main(["--version"]); }
        finally { Console.SetOut(saved); }
        Assert.Equal(0, code);
        Assert.Equal("Vantrel " + typeof(VantrelGame).Assembly.GetName().Version!.ToString(3), output.ToString().Trim());
    }
}
