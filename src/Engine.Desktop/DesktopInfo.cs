namespace Ropefall.Engine.Desktop; public static class DesktopInfo { }
