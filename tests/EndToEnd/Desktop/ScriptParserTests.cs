/*
 * Pins the script language: ScriptParser.Parse turns each line that is neither blank nor a comment
 * into one step, or throws a ScriptFormatException with the line number and the reason. One table
 * lists lines with the steps they must give, the other lists lines that must be refused. Both
 * tests put the line under test third, behind other lines, so the line count is checked along with
 * the parsing. Steps are records and compare by value, including their Line and Source.
 */
using System.Numerics;
using Encore.Desktop.Scripting;
using Encore.Engine.Input;

namespace Encore.EndToEnd.Desktop;

public class ScriptParserTests
{
    /// <summary>
    /// Line and Source are left out here and filled in by the test. The table also fixes the
    /// defaults and choices: a wait or text tap without seconds gets 30, "tap 42" looks for the
    /// text 42, and only two arguments make a point.
    /// </summary>
    public static TheoryData<string, ScriptStep> Good => new()
    {
        { "wait Menu", new WaitStep("Menu", 30) },
        { "wait \"PREVIEW (2 MB)\" 20", new WaitStep("PREVIEW (2 MB)", 20) },
        { "  wait   \"say \\\"hi\\\" \\\\ bye\"   0.5  ", new WaitStep("say \"hi\" \\ bye", 0.5) },
        { "tap START", new TapTextStep("START", 30) },
        { "tap \"3D AR CLIP\"", new TapTextStep("3D AR CLIP", 30) },
        { "tap 270 730.5", new TapPointStep(new Vector2(270, 730.5f)) },
        { "tap 42", new TapTextStep("42", 30) },
        { "drag 10 20 300 400 1.5", new DragStep(new Vector2(10, 20), new Vector2(300, 400), 1.5) },
        { "key w 2", new KeyStep(Key.W, 2) },
        { "key LeftShift 0", new KeyStep(Key.LeftShift, 0) },
        { "key D1 0.1", new KeyStep(Key.D1, 0.1) },
        { "sleep 3", new SleepStep(3) },
        { "screenshot \"shots/the menu.png\"", new ScreenshotStep("shots/the menu.png") },
        { "film 40 shots/push.png", new FilmStep(40, "shots/push.png") },
        { "dump ui.json", new DumpStep("ui.json") },
        { "set playback.debugInfo on", new SetStep("playback.debugInfo", "on") },
        { "set demo.videoClip \"\"", new SetStep("demo.videoClip", "") },
        { "quit", new QuitStep() },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void A_step_line_reads_as_its_step(string line, ScriptStep expected)
    {
        var steps = ScriptParser.Parse("# a comment\n\n" + line + "\n");
        Assert.Equal(expected with { Line = 3, Source = line.Trim() }, Assert.Single(steps));
    }

    /// <summary>
    /// Step names are case-sensitive and may not be quoted, and a quoted "5" is text, not a number.
    /// Numbers take a point and no comma, and a key is given by name, so "32" is refused.
    /// </summary>
    [Theory]
    [InlineData("Wait Menu", "unknown step \"Wait\"")]
    [InlineData("\"wait\" Menu", "unknown step \"wait\"")]
    [InlineData("wait", "expected wait TEXT [SECONDS]")]
    [InlineData("wait Menu 5 6", "expected wait TEXT [SECONDS]")]
    [InlineData("wait Menu soon", "\"soon\" is not a number of seconds")]
    [InlineData("wait Menu -1", "\"-1\" is not a number of seconds")]
    [InlineData("wait Menu NaN", "\"NaN\" is not a number of seconds")]
    [InlineData("wait Menu \"5\"", "\"5\" is not a number of seconds")]
    [InlineData("wait \"PREVIEW (2 MB) 20", "a quoted text is not closed")]
    [InlineData("wait \"PREVIEW\"20", "a quoted text must be followed by a space")]
    [InlineData("wait PRE\"VIEW", "a quote inside the word")]
    [InlineData("wait \"\"", "the text is empty")]
    [InlineData("tap", "expected tap TEXT or tap X Y")]
    [InlineData("tap 1 2 3", "expected tap TEXT or tap X Y")]
    [InlineData("tap 1,5 2", "\"1,5\" is not a coordinate")]
    [InlineData("tap Next 5", "\"Next\" is not a coordinate")]
    [InlineData("drag 1 2 3 4", "expected drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("key Hyper 1", "unknown key \"Hyper\"")]
    [InlineData("key 32 1", "unknown key \"32\"")]
    [InlineData("key W", "expected key NAME SECONDS")]
    [InlineData("sleep", "expected sleep SECONDS")]
    [InlineData("screenshot", "expected screenshot PATH")]
    [InlineData("dump a b", "expected dump PATH")]
    [InlineData("film 0 a.png", "\"0\" is not a number of frames from 1 to 1000")]
    [InlineData("film a.png", "expected film FRAMES PATH")]
    [InlineData("quit now", "expected quit")]
    [InlineData("explore", "expected explore STEPS [HOME_TEXT]")]
    [InlineData("explore 0", "\"0\" is not a number of steps from 1 to 1000000")]
    [InlineData("explore many", "\"many\" is not a number of steps from 1 to 1000000")]
    [InlineData("set playback.debugInfo", "expected set KEY VALUE")]
    [InlineData("set playback.debugInfo maybe", "setting playback.debugInfo takes true or false, not \"maybe\"")]
    public void A_line_that_is_not_a_step_is_refused_with_its_line_number_and_why(string line, string problem)
    {
        var error = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse("wait Menu\n  # fine\n" + line));
        Assert.Equal(3, error.Line);
        Assert.StartsWith("line 3: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_secret_set_by_a_script_is_masked_in_the_line_the_log_shows()
    {
        var step = Assert.Single(ScriptParser.Parse("set api.accessToken 0123456789abcdef0123456789abcdef"));
        // Line and Source are taken out of the comparison, which leaves key and value: the step
        // itself must carry the full value, or the script would set the mask.
        Assert.Equal(new SetStep("api.accessToken", "0123456789abcdef0123456789abcdef"), step with { Line = 0, Source = "" });
        // Eight stars stand for 32 characters, so the mask does not give away the length.
        Assert.Equal("set api.accessToken ********", step.Source);
    }

    [Fact]
    public void Steps_keep_their_order_and_line_numbers_across_blank_and_comment_lines_and_any_line_ending()
    {
        var steps = ScriptParser.Parse("wait A\r\n\r\n# tap B\r\ntap B\nquit");
        Assert.Equal(new[] { (1, "wait A"), (4, "tap B"), (5, "quit") }, steps.Select(s => (s.Line, s.Source)));
    }
}
