/// <summary>
/// The arena built into the game: a plain walled yard with a few groups of zombies, played when
/// no stage file of the catalogue can be loaded, so there is always something to drive on.
/// </summary>
public static class StageBuiltIn
{
    /// <summary>The reference the stage loader answers with this arena instead of a file.</summary>
    public const string REFERENCE = "(built-in arena)";

    public const string ID = "built-in";

    // Kept in the stage file format, so the same checks guard it (and a test loads it).
    private const string JSON = """
        {
          "title": "Practice Yard",
          "size": [28, 40],
          "ground": { "style": "checker", "color": "#D8C394", "accent": "#C9B27F", "surround": "#7CC36A" },
          "spawn": { "position": [0, -12], "yaw": 0 },
          "perimeter": { "height": 1.6, "style": "brick" },
          "props": [
            { "kind": "tree", "position": [-11.5, 16.5] },
            { "kind": "barrel", "position": [12.5, -10] },
            { "kind": "bush", "position": [-12, -17.5] }
          ],
          "zombies": [
            { "position": [-5, 10], "to": [3, 10], "count": 4 },
            { "position": [6, 1], "radius": 1.6, "count": 3 },
            { "position": [-8, 15] },
            { "position": [9, 17] }
          ],
          "scenery": { "kinds": ["tree", "pine", "bush"], "count": 20, "band": [2.5, 14] }
        }
        """;

    /// <summary>The arena's stage data, read and checked like any stage file.</summary>
    public static StageData Data() => StageLoader.Parse(JSON, ID);
}
