/*
 * Pins down the text format ScriptParser.Parse accepts. One test reads a valid script and checks
 * the verb, line number and arguments of the commands it yields. The other feeds one bad script
 * per case and expects a ScriptException carrying the line at fault. No command is run here, so
 * the object names need not exist.
 */
using BusGame.Automation;

namespace Game.Tests.Automation;

public class ScriptParserTests
{
    [Fact]
    public void ParsesCommandsQuotesAndComments()
    {
        var cmds = ScriptParser.Parse("""
            # a comment line
            wait 1.5
            click Canvas/PlayBtn   # trailing comment
            expect text Timer "01:05"
            expect text Label "say \"hi\" # not a comment"
            set pref CashPrefs 100:int
            """);
        Assert.Equal(5, cmds.Count);
        Assert.Equal(("wait", 2), (cmds[0].Verb, cmds[0].Line));
        Assert.Equal("Canvas/PlayBtn", cmds[1].Arg(0));
        Assert.Equal("01:05", cmds[2].Arg(2));
        // Within quotes, \" becomes a plain quote and # does not start a comment.
        Assert.Equal("say \"hi\" # not a comment", cmds[3].Arg(2));
        Assert.Equal("100:int", cmds[4].Arg(2));
    }

    [Theory]
    [InlineData("fly away", 1, "unknown command")]
    [InlineData("wait", 1, "takes 1 argument")]
    [InlineData("wait soon", 1, "not a number")]
    [InlineData("\n\nexpect colour X red", 3, "cannot expect")]
    [InlineData("expect active X maybe", 1, "true or false")]
    [InlineData("expect text X", 1, "takes 2 argument")]
    [InlineData("expect game speed ~ 3", 1, "'expect game' takes")]
    [InlineData("expect noevent a b", 1, "takes 1 argument")]
    [InlineData("click \"open", 1, "unclosed quote")]
    [InlineData("set global X 1", 1, "'set' is followed by")]
    [InlineData("drag X 10 ten 1", 1, "not a number")]
    [InlineData("bot maybe", 1, "'bot' is followed by")]
    [InlineData("bot goto", 1, "'bot' is followed by")]
    [InlineData("bot on now", 1, "'bot' is followed by")]
    [InlineData("bot goto 10 north", 1, "not a number")]
    [InlineData("bot goto 10 20 -5", 1, "not a number of seconds")]
    [InlineData("bot goto Stop 30 40", 1, "takes a place or X Z")]
    public void ReportsErrorsWithTheirLine(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }
}
