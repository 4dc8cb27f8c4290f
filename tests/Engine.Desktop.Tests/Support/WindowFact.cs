namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>A test that needs a real window: skipped (not passed) where neither a display nor Xvfb is to be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowedApp.SkipReason is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that need a real window: skipped (not passed) where no window can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowedApp.SkipReason is { } reason) Skip = reason;
    }
}
