namespace Ropefall.App.Recording;

/// <summary>What `record` was asked for; <paramref name="Seconds"/> null means "until the end card has shown for 3 s".</summary>
internal sealed record RecordRequest(string Output, int Fps, double? Seconds, int Width, int Height, string? SettingsFile, int Level);
