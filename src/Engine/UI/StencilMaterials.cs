namespace Ropefall.Engine.UI;

/// <summary>
/// Copies of materials with stencil settings, made once per (material, settings) and kept in step
/// with the material's later changes, so masked graphics render without a new material per frame.
/// </summary>
internal static class StencilMaterials
{
    public const int Always = 8, Equal = 3, Keep = 0, Replace = 2;

    private readonly record struct Key(Material Base, int Ref, int Comp, int Op, int Read, int Write, int ColorMask);

    private sealed class Entry(Material copy)
    {
        public readonly Material Copy = copy;
        public int BaseVersion = int.MinValue;
    }

    private static readonly Dictionary<Key, Entry> Cache = [];

    public static Material Get(Material baseMaterial, int stencil, int comp, int op, int read, int write, int colorMask)
    {
        var key = new Key(baseMaterial, stencil, comp, op, read, write, colorMask);
        if (!Cache.TryGetValue(key, out Entry? e))
            Cache[key] = e = new Entry(new Material(baseMaterial) { Name = baseMaterial.Name + " (stencil)" });
        if (e.BaseVersion != baseMaterial.Version)
        {
            e.Copy.Shader = baseMaterial.Shader;
            e.Copy.CopyPropertiesFrom(baseMaterial);
            e.Copy.SetFloat("_Stencil", stencil);
            e.Copy.SetFloat("_StencilComp", comp);
            e.Copy.SetFloat("_StencilOp", op);
            e.Copy.SetFloat("_StencilReadMask", read);
            e.Copy.SetFloat("_StencilWriteMask", write);
            e.Copy.SetFloat("_ColorMask", colorMask);
            e.BaseVersion = baseMaterial.Version;
        }
        return e.Copy;
    }
}
