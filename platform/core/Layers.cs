namespace Platform.Core;

/// <summary>The named layer table (32 layers, 0 is "Default").</summary>
public static class Layers
{
    private static readonly string?[] s_names = new string?[32];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
    }

    /// <summary>The layer index of a name, registering the name on first use.</summary>
    public static int Get(string name)
    {
        for (int i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return i;
        for (int i = 1; i < s_names.Length; i++)
        {
            if (s_names[i] is null) { s_names[i] = name; return i; }
        }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << Get(n);
        return mask;
    }
}
