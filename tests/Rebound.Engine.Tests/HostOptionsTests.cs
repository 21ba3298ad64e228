/*
 * Feeds argument lists to GameHostOptions.TryParse and checks the options, the help flag and the
 * error text that come back. Valid lists go through the Parse helper, which fails the test with
 * the parser's own message; refused lists call TryParse directly to look at the error.
 */
using Rebound.Engine;

namespace Rebound.Engine.Tests;

public class HostOptionsTests
{
    /// <summary>
    /// The value tells the parser whether the flag takes a value: --smoke stands alone, while
    /// --level needs one.
    /// </summary>
    static readonly Dictionary<string, bool> Game = new() { ["--smoke"] = false, ["--level"] = true };

    static GameHostOptions Parse(params string[] args)
    {
        Assert.True(GameHostOptions.TryParse(args, Game, out var o, out _, out var error), error);
        return o;
    }

    [Fact]
    public void Defaults_are_a_portrait_window_that_runs_until_quit()
    {
        var o = Parse();
        Assert.False(o.Headless);
        Assert.Equal(0, o.Frames);
        Assert.Null(o.Seed);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Empty(o.Flags);
    }

    [Fact]
    public void Every_host_option_and_game_flag_is_read()
    {
        // Mixes the two accepted forms, "--name value" and "--name=value". The relative paths come
        // back as full paths, resolved against the current directory.
        var o = Parse("--headless", "--frames", "30", "--seed=-7", "--data-dir", "saves", "--screenshot", "out/shot.png",
            "--lang", "pt-BR", "--width", "600", "--height=1000", "--smoke", "--level", "3");
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal("pt-BR", o.Lang);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        Assert.True(o.HasFlag("--smoke"));
        // A flag without a value is present but has a null value, so HasFlag is the way to test
        // for it.
        Assert.Null(o.FlagValue("--smoke"));
        Assert.Equal("3", o.FlagValue("--level"));
        Assert.False(o.HasFlag("--autoplay"));
    }

    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("unknown option -x", "-x")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--frames: expects", "--frames")]
    [InlineData("--frames: expects", "--frames", "-1")]
    [InlineData("--frames: expects", "--frames", "ten")]
    [InlineData("--seed: expects", "--seed", "1.5")]
    [InlineData("--width: expects", "--width", "0")]
    [InlineData("--height: expects", "--height", "99999")]
    [InlineData("--data-dir: expects", "--data-dir", "--headless")]
    [InlineData("--lang: expects", "--lang", "english!")]
    [InlineData("--headless: takes no value", "--headless=yes")]
    [InlineData("--smoke: takes no value", "--smoke=1")]
    [InlineData("--level: expects a value", "--level")]
    public void Bad_arguments_are_refused_with_a_clear_reason(string expected, params string[] args)
    {
        // The first item of each case is the start of the expected message and the rest are the
        // arguments. "--data-dir" followed by "--headless" must fail: the next option is not taken
        // as a path.
        Assert.False(GameHostOptions.TryParse(args, Game, out _, out _, out var error));
        Assert.NotNull(error);
        Assert.StartsWith(expected, error);
    }

    [Fact]
    public void Game_flags_are_unknown_unless_the_caller_names_them()
    {
        // With no table of game flags, even --smoke is refused, and the error names it.
        Assert.False(GameHostOptions.TryParse(new[] { "--smoke" }, null, out _, out _, out var error));
        Assert.Contains("--smoke", error);
    }

    [Fact]
    public void Help_is_reported_and_the_rest_still_parses()
    {
        // Help is only reported through its out value; parsing succeeds, so the caller decides
        // what to do with it.
        Assert.True(GameHostOptions.TryParse(new[] { "--frames", "5", "--help" }, Game, out var o, out var help, out _));
        Assert.True(help);
        Assert.Equal(5, o.Frames);
    }
}
