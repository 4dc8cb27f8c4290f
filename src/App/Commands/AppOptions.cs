using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Ropefall.Engine.Desktop;

namespace Ropefall.App.Commands;

/// <summary>
/// Options that several commands take, and the checks every command uses. Each call makes a new
/// option, so a command reads only its own.
/// </summary>
internal static class AppOptions
{
    public static Option<string?> DataDir() => new("--data-dir")
    {
        Description = "Folder for saves, settings and logs (default ~/.local/share/Ropefall; also ROPEFALL_DATA_DIR).",
        HelpName = "DIR",
    };

    public static Option<string?> Size()
    {
        var size = new Option<string?>("--size") { Description = "Window size as WxH (default 720x1280).", HelpName = "WxH" };
        size.Validators.Add(r =>
        {
            string? text = r.GetValueOrDefault<string?>();
            if (!DesktopOptions.TryParseSize(text, out _, out _))
                r.AddError($"--size must look like 720x1280 (64 to 8192 each), not \"{text}\".");
        });
        return size;
    }

    public static Option<string> Controls()
    {
        var controls = new Option<string>("--controls") { Description = "How pins move: drag (default) or tap.", DefaultValueFactory = _ => "drag" };
        controls.AcceptOnlyFromAmong("drag", "tap");
        return controls;
    }

    public static Option<bool> Headless(string description) => new("--headless") { Description = description };

    /// <summary>Post-processing looks, comma-separated; unknown names are errors.</summary>
    public static Option<string[]> PostFx(string what)
    {
        var postFx = new Option<string[]>("--post-fx")
        {
            Description = what + " (comma-separated: " + string.Join(", ", PostFxPreview.Looks) + ").",
            HelpName = "LOOKS",
            Arity = ArgumentArity.ExactlyOne,
            CustomParser = r => r.Tokens.Count == 0 ? [] : r.Tokens[0].Value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        };
        postFx.Validators.Add(r =>
        {
            foreach (string look in r.GetValueOrDefault<string[]>() ?? [])
                if (Array.IndexOf(PostFxPreview.Looks, look) < 0) r.AddError($"--post-fx: unknown look \"{look}\" (known: {string.Join(", ", PostFxPreview.Looks)}).");
        });
        return postFx;
    }

    /// <summary>The window the command asked for (size given or the default).</summary>
    public static DesktopOptions Window(ParseResult result, Option<string?> size)
    {
        DesktopOptions.TryParseSize(result.GetValue(size), out int width, out int height);
        return width > 0 ? new DesktopOptions { Width = width, Height = height } : new DesktopOptions();
    }

    /// <summary>True when the user typed the option (not only its default).</summary>
    public static bool Given(SymbolResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>Typing both options is an error that says why they do not go together.</summary>
    public static void Exclusive(Command command, Option a, Option b, string why) =>
        command.Validators.Add(r =>
        {
            if (Given(r, a) && Given(r, b)) r.AddError($"{a.Name} and {b.Name} can't be used together: {why}.");
        });

    /// <summary>An option's value must lie in [min, max] (no upper end when max is null).</summary>
    public static T InRange<T>(this T option, int min, Func<int>? max = null) where T : Option<int>
    {
        option.Validators.Add(r => Check(r, option.Name, r.GetValueOrDefault<int>(), min, max));
        return option;
    }

    /// <summary>An argument's value must lie in [min, max] (no upper end when max is null).</summary>
    public static Argument<int> InRange(this Argument<int> argument, int min, Func<int>? max = null)
    {
        argument.Validators.Add(r => Check(r, argument.Name, r.GetValueOrDefault<int>(), min, max));
        return argument;
    }

    public static string RangeText(int min, int? max) =>
        max is { } top ? string.Create(CultureInfo.InvariantCulture, $"from {min} to {top}") : string.Create(CultureInfo.InvariantCulture, $"{min} or more");

    private static void Check(SymbolResult r, string name, int value, int min, Func<int>? max)
    {
        int? top = max?.Invoke();
        if (value < min || value > top)
            r.AddError(string.Create(CultureInfo.InvariantCulture, $"{name} must be {RangeText(min, top)}, not {value}."));
    }
}
