using System.Numerics;
using System.Reflection;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Rendering;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>Stateless helpers: debug drawing, math, physics, random, reflection and vectors.</summary>
public static partial class VorraHelpers
{
    /// <summary>Debug lines for the editor's scene view; nothing is drawn outside an editor.</summary>
    public static class Debug
    {
        public static void DrawCircle(Vector3 center, Vector3 normal, float radius, Color color, float duration = 0f, int segmentCount = 16)
        {
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            Circle(center, normal, radius, segmentCount, (a, b) => sink.DrawDebugLine(a, b, color, duration));
        }

        public static void DrawArrowTip(Vector3 bottomPoint, Vector3 direction, float width, float length, Color color, float duration = 0f)
        {
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            ArrowTip(bottomPoint, direction, width, length, (a, b) => sink.DrawDebugLine(a, b, color, duration));
        }

        public static void DrawArrow(Vector3 pivot, Vector3 direction, float length, float tipSize, Color color, float duration = 0f)
        {
            if (!ArrowFits(length, tipSize)) return;
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            Arrow(pivot, direction, length, tipSize, (a, b) => sink.DrawDebugLine(a, b, color, duration));
        }

        /// <summary>The twelve edges of the box.</summary>
        public static void DrawBounds(Bounds bounds, Color color, float duration = 0f)
        {
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            BoxEdges(bounds, (a, b) => sink.DrawDebugLine(a, b, color, duration));
        }
    }

    /// <summary>Gizmo lines, drawn by the editor during its gizmo pass; nothing outside an editor.</summary>
    public static class Gizmo
    {
        public static void DrawCircle(Vector3 center, Vector3 normal, float radius, int segmentCount = 16)
        {
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            Circle(center, normal, radius, segmentCount, sink.DrawGizmoLine);
        }

        public static void DrawArrowTip(Vector3 bottomPoint, Vector3 direction, float width, float length)
        {
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            ArrowTip(bottomPoint, direction, width, length, sink.DrawGizmoLine);
        }

        public static void DrawArrow(Vector3 pivot, Vector3 direction, float length, float tipSize)
        {
            if (!ArrowFits(length, tipSize)) return;
            IEditorLineSink? sink = EditorDrawing.Sink;
            if (sink is null) return;
            Arrow(pivot, direction, length, tipSize, sink.DrawGizmoLine);
        }

        // Text labels exist only in the editor's own views.
        public static void DrawText(Vector3 position, string text) { }

        public static void DrawText(Vector3 position, string text, Color color) { }

        public static void DrawText(Vector3 position, string text, Color color, int size) { }
    }

    // ---- line construction shared by the debug and gizmo forms ----

    internal static void Circle(Vector3 center, Vector3 normal, float radius, int segmentCount, Action<Vector3, Vector3> line)
    {
        if (segmentCount <= 0) return;
        EditorDrawing.CircleAxes(normal, out Vector3 u, out Vector3 v);
        Vector3 previous = EditorDrawing.CirclePoint(center, u, v, radius, 0, segmentCount);
        for (int i = 1; i <= segmentCount; i++)
        {
            Vector3 next = EditorDrawing.CirclePoint(center, u, v, radius, i, segmentCount);
            line(previous, next);
            previous = next;
        }
    }

    internal static void ArrowTip(Vector3 bottomPoint, Vector3 direction, float width, float length, Action<Vector3, Vector3> line)
    {
        Scene? scene = Runtime.Current?.Scene;
        Camera? camera = scene is null ? null : Camera.Main(scene);
        if (!camera.Exists()) return;
        // The head faces the camera: its base runs across the view.
        Vector3 side = Vector3.Normalize(Vector3.Cross(direction, camera.Transform.Forward));
        Vector3 tip = bottomPoint + direction * length;
        Vector3 left = bottomPoint + side * (width / 2f);
        Vector3 right = bottomPoint - side * (width / 2f);
        line(tip, right);
        line(right, left);
        line(left, tip);
    }

    internal static bool ArrowFits(float length, float tipSize)
    {
        if (length >= tipSize) return true;
        Log.Error($"Cannot draw an arrow of length {length} with a tip of {tipSize}: the tip is longer than the arrow.");
        return false;
    }

    internal static void Arrow(Vector3 pivot, Vector3 direction, float length, float tipSize, Action<Vector3, Vector3> line)
    {
        Vector3 d = Vector3.Normalize(direction);
        Vector3 bottom = pivot + d * (length - tipSize);
        line(pivot, bottom);
        ArrowTip(bottom, d, tipSize, tipSize, line);
    }

    internal static void BoxEdges(Bounds bounds, Action<Vector3, Vector3> line)
    {
        Vector3 lo = bounds.Min, hi = bounds.Max;
        Span<Vector3> top = [new(lo.X, hi.Y, hi.Z), new(hi.X, hi.Y, hi.Z), new(hi.X, hi.Y, lo.Z), new(lo.X, hi.Y, lo.Z)];
        Span<Vector3> bottom = [new(lo.X, lo.Y, hi.Z), new(hi.X, lo.Y, hi.Z), new(hi.X, lo.Y, lo.Z), new(lo.X, lo.Y, lo.Z)];
        for (int i = 0; i < 4; i++) line(top[i], top[(i + 1) % 4]);
        for (int i = 0; i < 4; i++) line(bottom[i], bottom[(i + 1) % 4]);
        for (int i = 0; i < 4; i++) line(top[i], bottom[i]);
    }

    public static class Math
    {
        /// <summary>Maps <paramref name="value"/> from one range onto another, without clamping.</summary>
        public static float ReMap(float value, float originalMin, float originalMax, float newMin, float newMax) =>
            (value - originalMin) / (originalMax - originalMin) * (newMax - newMin) + newMin;
    }

    public static class Vector
    {
        public static float DistanceXY(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y;
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        public static float DistanceXZ(Vector3 a, Vector3 b)
        {
            float dx = a.X - b.X, dz = a.Z - b.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }

        public static Vector3 AngleToDirectionXY(float radians) =>
            Vector3.Normalize(new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f));

        public static Vector3 AngleToDirectionXZ(float radians) =>
            Vector3.Normalize(new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians)));

        public static float DirectionXYToAngle(Vector3 direction) => MathF.Atan2(direction.Y, direction.X);

        public static float DirectionXZToAngle(Vector3 direction) => MathF.Atan2(direction.Z, direction.X);

        public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation) =>
            pivot + Vector3.Transform(point - pivot, rotation);

        /// <summary>As the quaternion form, with Euler angles in degrees.</summary>
        public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Vector3 angles) =>
            RotatePointAroundPivot(point, pivot, Rotations.FromEuler(angles));

        /// <summary>A figure eight traced once as <paramref name="factor"/> goes from 0 to 1.</summary>
        public static Vector2 SampleFromEightShape(Vector2 shapeSize, float factor) =>
            new(shapeSize.X * MathF.Sin(2f * MathF.PI * factor), -shapeSize.Y * MathF.Sin(4f * MathF.PI * factor));
    }

    public static class Random
    {
        /// <summary>A direction at a uniformly drawn angle.</summary>
        public static Vector2 OnUnitCircle
        {
            get
            {
                float a = SharedRandom.Source.Value() * 6.2831855f;
                return Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }

        /// <summary>1 or −1 with equal chance.</summary>
        public static int Sign => SharedRandom.Source.Next(2) == 1 ? 1 : -1;

        public static bool Bool => SharedRandom.Source.Next(2) == 1;

        /// <summary>A normally distributed value (polar method).</summary>
        public static float GetGaussianDistributedRandom(float mean, float sigma)
        {
            IRandomSource random = SharedRandom.Source;
            float u, s;
            do
            {
                u = 2f * random.Value() - 1f;
                float v = 2f * random.Value() - 1f;
                s = u * u + v * v;
            }
            // s = 0 would divide by zero; the pair is drawn again as for s ≥ 1.
            while (s >= 1f || s == 0f);
            return u * MathF.Sqrt(-2f * MathF.Log(s) / s) * sigma + mean;
        }

        /// <summary>Centred in the range with a standard deviation of a seventh of its width, clamped to it.</summary>
        public static float GetGaussianDistributedRange(float min, float max) =>
            System.Math.Clamp(GetGaussianDistributedRandom((min + max) * 0.5f, (max - min) / 7f), min, max);
    }

    public static class Physics
    {
        /// <summary>
        /// Where the segments a1–a2 and b1–b2 cross in the horizontal XZ plane; the hit takes its
        /// height from segment a. False (hit zero) for parallel segments or a crossing outside either.
        /// </summary>
        public static bool LineLineIntersection(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, out Vector3 hitPosition)
        {
            hitPosition = Vector3.Zero;
            float daX = a2.X - a1.X, daZ = a2.Z - a1.Z;
            float dbX = b2.X - b1.X, dbZ = b2.Z - b1.Z;
            float den = daX * dbZ - daZ * dbX;
            if (den == 0f) return false;
            float wX = b1.X - a1.X, wZ = b1.Z - a1.Z;
            float t = (wX * dbZ - wZ * dbX) / den;
            if (t < 0f || t > 1f) return false;
            float u = (daZ * wX - daX * wZ) / den;
            if (u < 0f || u > 1f) return false;
            hitPosition = a1 + (a2 - a1) * t;
            return true;
        }
    }

    public static class Reflection
    {
        /// <summary>
        /// Every class deriving (directly or not) from one of <paramref name="baseTypes"/>, in module
        /// and declaration order; a class deriving from several entries appears once per entry.
        /// </summary>
        public static List<Type> GetInheritedClassTypes(params Type[] baseTypes)
        {
            ArgumentNullException.ThrowIfNull(baseTypes);
            var result = new List<Type>();
            foreach (Type type in LoadedTypes.Find(t => t.IsClass))
            {
                foreach (Type baseType in baseTypes)
                {
                    if (type != baseType && baseType.IsAssignableFrom(type)) result.Add(type);
                }
            }
            return result;
        }

        /// <summary>A new instance of the class named <paramref name="typeFullName"/>, or default when no class has that name.</summary>
        /// <exception cref="InvalidCastException">The named class is not a <typeparamref name="T"/>; nothing is constructed.</exception>
        public static T? CreateInstanceFromTypeName<T>(string typeFullName, params object?[]? constructorParameters) =>
            Create<T>(FindType(typeFullName), constructorParameters);

        /// <summary>As the other form; when no class has <paramref name="typeFullName"/>, a non-empty fallback name is tried.</summary>
        public static T? CreateInstanceFromTypeName<T>(string typeFullName, string fallbackTypeFullName, params object?[]? constructorParameters)
        {
            Type? type = FindType(typeFullName);
            if (type is null && !string.IsNullOrEmpty(fallbackTypeFullName)) type = FindType(fallbackTypeFullName);
            return Create<T>(type, constructorParameters);
        }

        private static T? Create<T>(Type? type, object?[]? constructorParameters)
        {
            if (type is null) return default;
            // Checked before construction: a constructor of the wrong class must not run at all.
            if (!type.IsClass || !typeof(T).IsAssignableFrom(type))
                throw new InvalidCastException($"{type.FullName} is not a class of kind {typeof(T).FullName}.");
            object? instance = constructorParameters is null || constructorParameters.Length == 0
                ? Activator.CreateInstance(type)
                : Activator.CreateInstance(type, constructorParameters);
            return (T?)instance;
        }

        private static Type? FindType(string typeFullName)
        {
            if (string.IsNullOrEmpty(typeFullName)) return null;
            foreach (Module module in ProgramModules())
            {
                Type? type;
                try
                {
                    type = module.GetType(typeFullName, throwOnError: false, ignoreCase: false);
                }
                catch (Exception ex) when (ex is TypeLoadException or BadImageFormatException or FileNotFoundException)
                {
                    continue;
                }
                if (type is not null) return type;
            }
            return null;
        }

        private static IEnumerable<Module> ProgramModules()
        {
            foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                foreach (Module module in assembly.GetModules()) yield return module;
            }
        }
    }
}
