using Platform.Backend;
using Platform.Core;

namespace IconGen;

/// <summary>
/// Draws the game's icon with the game itself: its default car, rendered by the game's renderer
/// from its skin file, on the loading screen's colours. Writes one PNG per size and a Windows
/// .ico holding them all.
///   dotnet run --project tools/icongen -- assets/icons   (needs a display: xvfb-run -a …)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: IconGen OUTPUT_FOLDER");
            return 2;
        }
        string output = Path.GetFullPath(args[0]);
        App.AssetsPath = Path.Combine(AppContext.BaseDirectory, "assets");
        Log.ClearSinks();
        Log.AddSink(new ConsoleLogSink());
        var host = new HostOptions { Width = 256, Height = 256, Title = "Icon", AppName = "icongen", MaxFrames = 2, Resizable = false };
        var scene = new IconScene(output);
        int code = GameHost.Run(host, engine =>
        {
            engine.Scenes.BuildList.Add(scene);
            engine.Scenes.LoadScene(0);
        });
        if (code != 0) return code;
        if (!scene.Written)
        {
            Console.Error.WriteLine("IconGen: the icon was not drawn (see the log above).");
            return 1;
        }
        return 0;
    }
}
