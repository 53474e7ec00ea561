namespace Platform.Core;

/// <summary>A named layer table (32 layers, 0 is "Default"); every engine has its own.</summary>
public sealed class LayerTable
{
    private readonly string?[] _names = new string?[32];

    public LayerTable() => _names[0] = "Default";

    /// <summary>The layer index of a name, registering the name on first use.</summary>
    public int Get(string name)
    {
        for (int i = 0; i < _names.Length; i++)
            if (_names[i] == name) return i;
        for (int i = 1; i < _names.Length; i++)
        {
            if (_names[i] is null) { _names[i] = name; return i; }
        }
        throw new InvalidOperationException("All 32 layers are in use.");
    }

    public string NameOf(int layer) => layer is >= 0 and < 32 ? _names[layer] ?? "" : "";

    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names) mask |= 1 << Get(n);
        return mask;
    }
}

/// <summary>The current engine's layer table.</summary>
public static class Layers
{
    private static readonly LayerTable s_withoutEngine = new();

    private static LayerTable T => Engine.CurrentOrNull?.Layers ?? s_withoutEngine;

    /// <summary>The layer index of a name, registering the name on first use.</summary>
    public static int Get(string name) => T.Get(name);

    public static string NameOf(int layer) => T.NameOf(layer);

    public static int Mask(params string[] names) => T.Mask(names);
}
