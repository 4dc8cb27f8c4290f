using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Ropefall.App;

/// <summary>
/// Where the tour's screens drew their parts: one line per part, "screen, region, left, top,
/// right, bottom" in pixels of the picture (top-left origin), tab-separated. Named parts come from
/// the screens' fields; each caption of the screen is added as "text:CAPTION" (the first of equal ones).
/// </summary>
internal sealed class TourLayout(string path, int screenHeight)
{
    public const string FileName = "layout.tsv";

    public string Folder { get; } = Path.GetDirectoryName(Path.GetFullPath(path))!;

    public void Write(string screen, Component root, (string Region, Component? Part)[] regions)
    {
        using var file = new StreamWriter(path, append: true);
        foreach ((string region, Component? part) in regions)
            if (part is not null) Line(file, screen, region, part);
        var seen = new HashSet<string>();
        foreach (TextLabel label in root.GetComponentsInChildren<TextLabel>())
            if (!string.IsNullOrWhiteSpace(label.Text) && label.Text.IndexOfAny(['\t', '\n']) < 0 && seen.Add(label.Text))
                Line(file, screen, "text:" + label.Text, label);
    }

    private void Line(StreamWriter file, string screen, string region, Component part)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(part.Owner).GetWorldCorners(corners);
        float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
        float low = MathF.Min(corners[0].Y, corners[2].Y), high = MathF.Max(corners[0].Y, corners[2].Y);
        // An overlay canvas's world space is screen pixels with y up; the picture's y runs down.
        file.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{screen}\t{region}\t{MathF.Round(left)}\t{MathF.Round(screenHeight - high)}\t{MathF.Round(right)}\t{MathF.Round(screenHeight - low)}"));
    }
}
