/*
 * Checks the vehicle skins end to end: the shipped car and trailer catalogues, the refusal of bad
 * skin files, the two choices kept in Prefs and the rendering of icons. Each test opens its own
 * TestWorld, adds a catalogue to a host entity through SkinCatalogues and then reads the skins,
 * the log and the stored choice. Tests of bad files first write JSON into an assets folder under
 * the world's data directory, which has to happen before the catalogue is added, since that call
 * does the loading. The icon tests differ in whether a HeadlessBackend is attached: with one a
 * baker fills the icons frame by frame, without one they stay null.
 */
using System.Numerics;
using Brimlo.SkinSystem;
using Platform.Backend.Headless;
using Platform.Core;
using Platform.Injection;
using Platform.Prefs;
using Platform.Render;
using TestSupport;

namespace Game.Tests;

public class SkinContentTests
{
    /// <summary>
    /// Compared with wheel names sorted by Order(), so the entries must stand in sorted order
    /// themselves; a part order in a skin file has no influence.
    /// </summary>
    private static readonly string[] CAR_WHEELS = [VehicleModel.WHEEL_FL, VehicleModel.WHEEL_FR, VehicleModel.WHEEL_RL, VehicleModel.WHEEL_RR];

    /// <summary>
    /// Loads both shipped catalogues onto one host, so a clash of ids between them shows up, and
    /// expects a silent log. In a fresh world the first skin of each is owned and becomes the
    /// current one, and that choice is already written to Prefs without a call to SelectSkin.
    /// </summary>
    [Fact]
    public void The_shipped_catalogues_load_cleanly_with_the_first_of_each_owned()
    {
        using var world = new TestWorld();
        var host = new Entity("Skins");
        var garage = SkinCatalogues.AddGarage(host);
        var armory = SkinCatalogues.AddArmory(host);

        Assert.Empty(world.Log.Errors);
        Assert.Empty(world.Log.Warnings);
        var cars = garage.GetSkins().Cast<ObjectSkin>().ToArray();
        var trailers = armory.GetSkins().Cast<ObjectSkin>().ToArray();
        Assert.True(cars.Length >= 8, $"{cars.Length} cars");
        Assert.True(trailers.Length >= 6, $"{trailers.Length} trailers");
        var ids = cars.Concat(trailers).Select(s => s.Id).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count()); // the stored key names no catalogue
        // The expected sequence is true followed by Length - 1 times false, so it checks both that
        // the first skin is owned and that no later one is.
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, cars.Length - 1)), cars.Select(s => s.IsAvailable));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, trailers.Length - 1)), trailers.Select(s => s.IsAvailable));
        Assert.All(cars, s => Assert.EndsWith("_car", s.IdPretty));
        Assert.All(trailers, s => Assert.EndsWith("_trailer", s.IdPretty));
        Assert.Equal(("pickup", "flatbed"), (garage.Current!.Id, armory.Current!.Id));
        Assert.Equal(("pickup", "flatbed"), (Prefs.GetString(SkinCatalogues.CURRENT_CAR_SKIN), Prefs.GetString(SkinCatalogues.CURRENT_TRAILER_SKIN)));
        // The filtered count equals the full count only if each skin in the catalogue carries the
        // group, so a new file without its group fails here.
        Assert.Equal(cars.Length, garage.GetSkins(new Filter(Groups: ["cars"])).Length);
        Assert.Equal(trailers.Length, armory.GetSkins(new Filter(Groups: ["trailers"])).Length);
    }

    /// <summary>
    /// Measures each shipped model twice: once as bare geometry, for size, triangles and footing,
    /// and once as an instantiated entity, for the named parts that driving and towing rely on.
    /// Messages carry the skin id because one loop covers them all.
    /// </summary>
    [Fact]
    public void Every_shipped_vehicle_stands_on_the_ground_within_its_budget()
    {
        using var world = new TestWorld();
        var host = new Entity("Skins");
        var skins = SkinCatalogues.AddGarage(host).GetSkins().Concat(SkinCatalogues.AddArmory(host).GetSkins()).Cast<ObjectSkin>();

        foreach (var skin in skins)
        {
            var geometry = VehicleModelFactory.GeometryOf(skin.Model!);
            var bounds = geometry.Bounds;
            Assert.True(geometry.TriangleCount <= 1500, $"{skin.Id}: {geometry.TriangleCount} triangles");
            // Ground is y = 0 and the model's origin lies on it, so a lowest point away from zero
            // would leave the vehicle floating or sunk.
            Assert.True(MathF.Abs(bounds.Min.Y) < 0.02f, $"{skin.Id}: lowest point at {bounds.Min.Y}");
            Assert.True(MathF.Abs(bounds.Center.X) < 0.05f, $"{skin.Id}: off centre by {bounds.Center.X}");
            Assert.InRange(bounds.Size.X, 1.6f, 2.8f);
            Assert.InRange(bounds.Size.Z, 3f, 5.2f);

            var root = skin.SkinObject.Instantiate();
            // Wheels, tow point and hitch are looked up on the instance; which of the last two
            // must exist depends on the postfix, car or trailer.
            var parts = root.GetComponent<VehicleModelParts>()!;
            if (skin.IdPretty.EndsWith("_car"))
            {
                Assert.Equal(CAR_WHEELS, parts.Wheels.Select(w => w.Entity.Name).Order());
                // The trailer hooks behind the car, at about bumper height.
                var tow = parts.TowPoint!.LocalPosition;
                // Forward is +Z, so the rear of the body is its smallest Z. With a body 4 m long
                // centred on the origin the rear is at -2 and the tow point may lie no further
                // forward than -1.7.
                Assert.True(tow.Z <= geometry.BodyBounds.Min.Z + 0.3f, $"{skin.Id}: tow point at {tow}");
                Assert.InRange(tow.Y, 0.3f, 1f);
            }
            else
            {
                Assert.True(parts.Wheels.Count >= 2, skin.Id);
                var hitch = parts.Hitch!.LocalPosition;
                // The mirror of the car's rule: the hitch has to sit at the trailer's front, at
                // most 0.2 m behind its foremost point, or beyond it.
                Assert.True(hitch.Z >= bounds.Max.Z - 0.2f, $"{skin.Id}: hitch at {hitch}");
            }
            // Wheels spin in place: each tyre is centred on its pivot.
            foreach (var wheel in parts.Wheels)
            {
                var tyre = VehicleModelParts.TyreOf(wheel)!.Entity.GetComponent<MeshRenderer>()!;
                Assert.True(tyre.Mesh!.Bounds.Center.Length() < 0.05f, $"{skin.Id} {wheel.Entity.Name}");
                // The pivot's height must equal the tyre's radius for the tyre to touch the
                // ground. A cylinder of size 0.8 × 0.3 × 0.8 turned 90° about Z is 0.8 high, so
                // its half height 0.4 matches a pivot at y = 0.4.
                Assert.True(MathF.Abs(wheel.LocalPosition.Y - tyre.Mesh.Bounds.Extents.Y) < 0.02f, $"{skin.Id} {wheel.Entity.Name} floats");
            }
        }
    }

    /// <summary>
    /// A complete car that the tests below spoil by text replacement, so its spacing and key order
    /// matter as much as its values. Part 0 is the body, 1 to 4 are the wheels and 5 is the tow
    /// point; the expected messages use these indexes. The closing "] } }" must stay on one line
    /// and occur once, as two tests search for it.
    /// </summary>
    private const string VALID_CAR = """
        { "id": "pickup", "postfix": "car", "groups": ["cars"], "isAvailable": true, "cost": 10,
          "model": { "parts": [
            { "kind": "box", "size": [2, 1, 4], "position": [0, 1, 0], "color": "#FF0000" },
            { "kind": "cylinder", "role": "wheel_fl", "size": [0.8, 0.3, 0.8], "position": [-0.9, 0.4, 1.3], "rotation": [0, 0, 90], "color": "#000000" },
            { "kind": "cylinder", "role": "wheel_fr", "size": [0.8, 0.3, 0.8], "position": [0.9, 0.4, 1.3], "rotation": [0, 0, 90], "color": "#000000" },
            { "kind": "cylinder", "role": "wheel_rl", "size": [0.8, 0.3, 0.8], "position": [-0.9, 0.4, -1.3], "rotation": [0, 0, 90], "color": "#000000" },
            { "kind": "cylinder", "role": "wheel_rr", "size": [0.8, 0.3, 0.8], "position": [0.9, 0.4, -1.3], "rotation": [0, 0, 90], "color": "#000000" },
            { "kind": "marker", "role": "tow_point", "position": [0, 0.5, -2.2] }
          ] } }
        """;

    /// <summary>
    /// Each row replaces one piece of the valid car and names text the error must contain. A
    /// replacement hits every occurrence: the rotation row spoils all four wheels, yet one error is
    /// expected and it names the first, part 1. The value 1e30 still fits a float and reaches the
    /// range message, while 1e39 exceeds float's maximum of about 3.4e38, so that row expects only
    /// the field path.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"box\"", "\"kind\": \"pyramid\"", "model.parts[0].kind")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, 1]", "model.parts[0].size")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, -1, 4]", "model.parts[0].size")]
    // Sizes, positions and angles beyond any real vehicle would break the physics: refused, naming the part and the axis.
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [1e30, 1, 4]", "model.parts[0].size (box \"body\"): x 1E+30 is out of range 0.005 … 10 m")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, 1e6, 4]", "model.parts[0].size (box \"body\"): y 1E+6 is out of range")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, 1, 10.5]", "model.parts[0].size (box \"body\"): z 10.5 is out of range")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, 0.001, 4]", "model.parts[0].size (box \"body\"): y 0.001 is out of range")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": [2, 1e39, 4]", "model.parts[0].size")]
    [InlineData("[-0.9, 0.4, 1.3]", "[-1e6, 0.4, 1.3]", "model.parts[1].position (cylinder \"wheel_fl\"): x -1E+6 is out of range -10 … 10 m")]
    [InlineData("[0, 0.5, -2.2]", "[0, 0.5, -1e30]", "model.parts[5].position (marker \"tow_point\"): z -1E+30 is out of range")]
    [InlineData("\"rotation\": [0, 0, 90]", "\"rotation\": [0, 0, 1e9]", "model.parts[1].rotation (cylinder \"wheel_fl\"): z 1E+9 is out of range -360 … 360 degrees")]
    [InlineData("\"size\": [2, 1, 4]", "\"size\": \"big\"", "model.parts[0].size")]
    [InlineData("\"size\": [2, 1, 4], ", "", "model.parts[0].size")]
    [InlineData("\"color\": \"#FF0000\"", "\"color\": \"red\"", "model.parts[0].color")]
    [InlineData("\"position\": [0, 1, 0]", "\"position\": [0, 1, 0], \"segments\": 40", "model.parts[0].segments")]
    [InlineData("\"role\": \"wheel_rr\"", "\"role\": \"wheel_rx\"", "wheel_rr")]
    [InlineData("\"role\": \"tow_point\", ", "", "model.parts[5].role")]
    [InlineData("\"cost\": 10", "\"cost\": -5", "cost")]
    [InlineData("\"id\": \"broken\", ", "", "id")]
    [InlineData("\"model\"", "\"modle\"", "model")]
    [InlineData("] } }", "] }", "line")]
    public void A_malformed_skin_file_logs_one_error_naming_file_and_field_and_is_left_out(string from, string to, string field)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // A sound file beside the broken one shows that a refused skin does not take its
        // neighbours with it.
        assets.Write("skins/cars/01_pickup.json", VALID_CAR);
        // The second file gets its own id, so a duplicate id cannot be the reason for the error,
        // and a leaked skin would be visible in the list of ids.
        var broken = VALID_CAR.Replace("\"pickup\"", "\"broken\"", StringComparison.Ordinal);
        // Guards the row itself: if VALID_CAR is reworded and the text no longer occurs, the
        // replacement would do nothing, and this fails with the real cause.
        Assert.Contains(from, broken);
        assets.Write("skins/cars/02_broken.json", broken.Replace(from, to, StringComparison.Ordinal));

        var garage = SkinCatalogues.AddGarage(new Entity("Skins"));

        var error = Assert.Single(world.Log.Errors);
        Assert.Contains("02_broken.json", error);
        Assert.Contains(field, error);
        Assert.Equal(new[] { "pickup" }, garage.GetSkins().Select(s => s.Id));
        Assert.Equal("pickup", garage.Current!.Id);
    }

    /// <summary>
    /// Tests the limit from both sides: exactly MAX_PARTS loads and one more is refused. The count
    /// includes the car's six own parts, so a row below 6 would make Repeat throw on a negative
    /// count.
    /// </summary>
    [Theory]
    [InlineData(VehicleModel.MAX_PARTS, true)]
    [InlineData(VehicleModel.MAX_PARTS + 1, false)]
    [InlineData(10_000, false)]
    public void A_skin_of_too_many_parts_is_left_out(int parts, bool loads)
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        // The car's own six parts, then small trim boxes up to the count.
        var trim = string.Concat(Enumerable.Repeat(
            """, { "kind": "box", "size": [0.1, 0.1, 0.1], "position": [0, 1.6, 0], "color": "#FFFFFF" }""", parts - 6));
        // The trim text starts with a comma, so it continues the parts array after the tow point
        // and ahead of the closing brackets. For MAX_PARTS + 1 parts it holds MAX_PARTS - 5 boxes.
        assets.Write("skins/cars/01_pickup.json", VALID_CAR.Replace("] } }", trim + "] } }", StringComparison.Ordinal));

        var garage = SkinCatalogues.AddGarage(new Entity("Skins"));

        if (loads)
        {
            Assert.Empty(world.Log.Errors);
            Assert.Equal(parts, ((ObjectSkin)garage.GetSkins().Single()).Model!.Parts!.Count);
            return;
        }
        Assert.Empty(garage.GetSkins());
        // Takes the first error rather than a single one, because refusing the only file also
        // leaves the catalogue empty, and the trailer test below counts an empty catalogue as an
        // error of its own.
        var error = world.Log.Errors.First();
        Assert.Contains("01_pickup.json", error);
        Assert.Contains($"field model.parts lists {parts} parts, more than {VehicleModel.MAX_PARTS}", error);
    }

    /// <summary>
    /// Each file lacks exactly one required part: the flatbed has a hitch but no wheel, the cage a
    /// wheel but no hitch. The number prefixes of the file names fix the order in which the errors
    /// are expected.
    /// </summary>
    [Fact]
    public void A_trailer_needs_its_hitch_and_a_wheel()
    {
        using var world = new TestWorld();
        using var assets = new AssetsFolder(Path.Combine(world.DataDir, "assets"));
        assets.Write("skins/trailers/01_flatbed.json", """
            { "id": "flatbed", "postfix": "trailer", "model": { "parts": [
              { "kind": "box", "size": [2, 0.2, 3], "position": [0, 0.6, 0], "color": "#C98B4B" },
              { "kind": "marker", "role": "hitch", "position": [0, 0.5, 2.3] } ] } }
            """);
        assets.Write("skins/trailers/02_cage.json", """
            { "id": "cage", "postfix": "trailer", "model": { "parts": [
              { "kind": "box", "size": [2, 0.2, 3], "position": [0, 0.6, 0], "color": "#C98B4B" },
              { "kind": "cylinder", "role": "wheel_rl", "size": [0.8, 0.3, 0.8], "position": [-0.9, 0.4, 0], "rotation": [0, 0, 90], "color": "#000000" } ] } }
            """);

        var armory = SkinCatalogues.AddArmory(new Entity("Skins"));

        Assert.Empty(armory.GetSkins());
        var errors = world.Log.Errors.ToArray();
        Assert.Equal(3, errors.Length); // two files left out, and the empty catalogue
        Assert.Contains("01_flatbed.json", errors[0]);
        Assert.Contains("wheel", errors[0]);
        Assert.Contains("02_cage.json", errors[1]);
        Assert.Contains("hitch", errors[1]);
    }

    /// <summary>
    /// Receives both catalogues by injection. The two fields have the same type, so only the name
    /// given to Inject tells the container which one belongs where.
    /// </summary>
    private sealed class Consumer : Component
    {
        [Inject(SkinCatalogues.GARAGE)] public SkinSystem Garage = null!;
        [Inject(SkinCatalogues.ARMORY)] public SkinSystem Armory = null!;
    }

    /// <summary>
    /// Install builds both catalogues and binds them in the container, so it has to come before
    /// Inject. Selecting a trailer afterwards must change the trailer key and leave the car key as
    /// it was.
    /// </summary>
    [Fact]
    public void Installed_catalogues_are_handed_out_by_name_and_keep_separate_choices()
    {
        using var world = new TestWorld();
        var container = new Container();
        var (garage, armory) = SkinCatalogues.Install(new Entity("Skins"), container);
        var consumer = new Entity("Consumer").AddComponent<Consumer>();
        container.Inject(consumer);

        Assert.Same(garage, consumer.Garage);
        Assert.Same(armory, consumer.Armory);
        // Index 2 is deliberately not the default at index 0, otherwise the stored value would be
        // the same before and after. That trailer is not owned in a fresh world; selecting it
        // stores it all the same.
        armory.SelectSkin(armory.GetSkins()[2]);
        Assert.Equal("pickup", Prefs.GetString(SkinCatalogues.CURRENT_CAR_SKIN));
        Assert.Equal(armory.GetSkins()[2].Id, Prefs.GetString(SkinCatalogues.CURRENT_TRAILER_SKIN));
    }

    /// <summary>
    /// Runs frames until the baker is done and records after each one how many skins have an icon.
    /// The backend is attached before the catalogues are installed, so a device is there when
    /// baking begins.
    /// </summary>
    [Fact]
    public void Icons_are_rendered_one_a_frame_from_the_first_frames_without_touching_the_scene()
    {
        using var world = new TestWorld();
        var backend = new HeadlessBackend();
        backend.Attach(world.Engine);
        var host = new Entity("Skins");
        var (garage, armory) = SkinCatalogues.Install(host, new Container());
        var baker = host.GetComponent<SkinIconBaker>()!;
        var skins = garage.GetSkins().Concat(armory.GetSkins()).Cast<ObjectSkin>().ToArray();
        Assert.All(skins, s => Assert.Null(s.Icon));

        var counts = new List<int>();
        // The ten spare frames allow for a late start; the bound turns a baker that never finishes
        // into a failed assertion instead of an endless loop.
        for (int frame = 0; frame < skins.Length + 10 && !baker.IsDone; frame++)
        {
            world.Frame();
            counts.Add(skins.Count(s => s.Icon is not null));
        }
        Assert.True(baker.IsDone);
        Assert.Equal(skins.Length, baker.Rendered);
        // The first frame yields no icon yet; from then on the count may grow by at most one
        // between neighbouring frames.
        Assert.Equal(0, counts[0]);
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 1));
        Assert.All(skins, s => Assert.Equal((SkinIcons.SIZE, SkinIcons.SIZE), (s.Icon!.Width, s.Icon.Height)));
        // Models and cameras used for the icons must be gone from the shared render world, or they
        // would show up in the game's own picture.
        Assert.Empty(RenderWorld.Current.Renderers);
        Assert.Empty(RenderWorld.Current.Cameras);
        Assert.Empty(world.Log.Errors);

        // Each look is framed whole: nothing of it is culled away.
        foreach (var skin in skins)
        {
            // Renders this one skin again, so that the backend's last offscreen list belongs to it
            // and can be compared with its geometry.
            SkinIcons.RenderAll([skin], 64);
            var geometry = VehicleModelFactory.GeometryOf(skin.Model!);
            var list = backend.LastOffscreenList;
            // One draw for the body, one for each detail and one for each wheel: a body with 2
            // details and 4 wheels gives 7 drawn and 0 culled.
            Assert.Equal((0, 1 + geometry.Details.Count + geometry.Wheels.Count), (list.Culled, list.DrawnCount));
        }
        // Each new icon freed the one it replaced: one texture a skin.
        Assert.Equal(skins.Length, backend.LiveTextures);
    }

    /// <summary>
    /// No backend is attached here, so RenderAll reports 0 rendered and leaves the icons null. That
    /// is a normal state, not an error, so code that shows icons has to accept null.
    /// </summary>
    [Fact]
    public void Without_a_graphics_device_skins_simply_have_no_icon()
    {
        using var world = new TestWorld();
        var garage = SkinCatalogues.AddGarage(new Entity("Skins"));

        Assert.Equal(0, SkinIcons.RenderAll(garage.GetSkins().Cast<ObjectSkin>()));

        Assert.All(garage.GetSkins().Cast<ObjectSkin>(), s => Assert.Null(s.Icon));
        Assert.Empty(world.Log.Errors);
        world.Frame();
        Assert.Empty(RenderWorld.Current.Renderers);
    }
}
