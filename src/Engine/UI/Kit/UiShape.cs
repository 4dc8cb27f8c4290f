namespace Ropefall.Engine.UI.Kit;

/// <summary>The shapes screens are made of; the theme gives each its sprite.</summary>
public enum UiShape
{
    /// <summary>A full-screen layer: a plain rectangle.</summary>
    Panel,
    /// <summary>A chunky button: rounded corners of about a third of its height.</summary>
    Button,
    /// <summary>Fully rounded ends (switch tracks, captions).</summary>
    Pill,
    Circle,
    /// <summary>A popup card: generous rounded corners.</summary>
    Card,
}
