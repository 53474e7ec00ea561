/*
 * Tests the skin catalogue from files on disk to stored preferences. Catalogue.Write lays down the
 * JSON files, and Open adds a SkinSystem component, which loads them, applies the stored state and
 * chooses the current skin. Two kinds of preference are involved: one key per catalogue for the
 * current skin, and one "Skin_" key per skin id for its state. Files and stored values must
 * therefore be in place before Open, and Relaunch followed by another Open shows what survives on
 * disk.
 */
using Brimlo.SkinSystem;
using Platform.Prefs;

namespace Brimlo.SkinSystem.Tests;

public class SkinSystemTests
{
    private const string CARS = "skins/cars";

    /// <summary>
    /// The numbered file names fix the load order that tests rely on by index: pickup is 0 and the
    /// fallback choice, jeep is 1 and the only locked skin, van is 2 and the only one with two
    /// groups.
    /// </summary>
    private static Catalogue ThreeCars()
    {
        var c = new Catalogue();
        c.Write(CARS, "01_pickup", "pickup", available: true, groups: "road");
        c.Write(CARS, "02_jeep", "jeep", groups: "offroad");
        c.Write(CARS, "03_van", "van", available: true, groups: "road,city");
        return c;
    }

    private static string[] Ids(IEnumerable<Skin> skins) => skins.Select(s => s.Id).ToArray();

    [Fact]
    public void First_launch_keeps_authored_state_and_stores_the_default_as_current()
    {
        using var c = ThreeCars();
        var changes = new List<string>();
        // Loading already raises CurrentSkinChanged, so the handler goes in through beforeLoad;
        // subscribed after Open, it would miss the event expected below.
        var garage = c.Open(CARS, "current_car_skin", defaultId: "jeep", beforeLoad: s => s.CurrentSkinChanged += k => changes.Add(k.Id));

        Assert.Equal(new[] { "pickup", "jeep", "van" }, Ids(garage.GetSkins()));
        Assert.Equal(new[] { true, false, true }, garage.GetSkins().Select(s => s.IsAvailable));
        // jeep is authored as locked, so a default skin need not be available to become current.
        Assert.Equal("jeep", garage.Current!.Id);
        Assert.Equal("jeep", Prefs.GetString("current_car_skin"));
        Assert.Equal(new[] { "jeep" }, changes);
        Assert.Empty(c.World.Log.Warnings);
        Assert.False(Prefs.HasKey("Skin_jeep"), "loading alone stores no skin state");
    }

    [Theory]
    [InlineData("jeep", null, "jeep", false)]          // the stored choice wins over the default
    [InlineData("removed", "van", "pickup", true)]     // a skin gone from the catalogue: the first one, key rewritten
    [InlineData(null, "missing", "pickup", true)]      // a default that is not in the catalogue
    [InlineData(null, null, "pickup", true)]           // no default at all
    public void Current_falls_back_to_the_first_skin(string? stored, string? defaultId, string expected, bool warns)
    {
        using var c = ThreeCars();
        // A null row leaves the key absent, as on a first launch.
        if (stored is not null) Prefs.SetString("current_skin", stored);

        var garage = c.Open(CARS, defaultId: defaultId);

        Assert.Equal(expected, garage.Current!.Id);
        // The fallback is stored as well. With "removed" in the key it now reads pickup, so a
        // later load finds a valid choice.
        Assert.Equal(expected, Prefs.GetString("current_skin"));
        Assert.Equal(warns ? 1 : 0, c.World.Log.Warnings.Count());
    }

    [Fact]
    public void Unlocks_and_extra_state_survive_a_relaunch()
    {
        using var c = ThreeCars();
        var garage = c.Open(CARS);
        var jeep = (PaintSkin)garage.GetSkins()[1];
        jeep.Paint = "olive";
        jeep.SetAvailable(true);
        garage.GetSkins()[0].SetAvailable(true); // already owned: stored all the same

        // Each entry is written as name#value|, with the entries of GetCurrentState ahead of the
        // IsAvailable flag. Storing one skin writes all of its state, so Paint is there for pickup
        // too although nobody changed it.
        Assert.Equal("Paint#olive|IsAvailable#True|", Prefs.GetString("Skin_jeep"));
        Assert.Equal("Paint#white|IsAvailable#True|", Prefs.GetString("Skin_pickup"));

        c.Relaunch();
        var again = c.Open(CARS);
        var jeepAgain = (PaintSkin)again.GetSkins()[1];
        Assert.True(jeepAgain.IsAvailable);
        Assert.Equal("olive", jeepAgain.Paint);
        // The subclass receives the whole stored dictionary, including the IsAvailable entry that
        // the base class handles.
        Assert.Equal(new Dictionary<string, string> { ["Paint"] = "olive", ["IsAvailable"] = "True" }, jeepAgain.LastState);
        Assert.NotSame(jeep, jeepAgain);
    }

    /// <summary>
    /// pickup is authored as available, so a false result proves that a stored piece was applied,
    /// while true may just be the authored value. For " tRUE " the lack of a warning is what sets
    /// it apart from "yes": blanks and letter case are accepted. A piece must split into exactly
    /// two parts, so IsAvailable#True#x is dropped and the earlier False stands.
    /// </summary>
    [Theory]
    [InlineData("IsAvailable#False|junk|a#b#c|", false, 0)]   // bad pieces are skipped one by one
    [InlineData("IsAvailable#False|IsAvailable#True#x|", false, 0)]
    [InlineData("IsAvailable# tRUE |", true, 0)]
    [InlineData("isavailable#False|", true, 0)]              // keys are exact: not the flag
    [InlineData("garbage", true, 0)]
    [InlineData("", true, 0)]
    [InlineData("IsAvailable#yes|", true, 1)]                // not a boolean: authored value and one warning
    [InlineData("IsAvailable#False|IsAvailable#True|", true, 0)] // the last entry wins
    public void Malformed_stored_text_is_ignored_piece_by_piece(string stored, bool expected, int warnings)
    {
        using var c = ThreeCars();
        Prefs.SetString("Skin_pickup", stored);

        // Naming a default that exists avoids the fallback warning, so the count below covers only
        // the parsing of the stored text.
        var pickup = c.Open(CARS, defaultId: "pickup").GetSkins()[0];

        Assert.Equal(expected, pickup.IsAvailable);
        Assert.Equal(warnings, c.World.Log.Warnings.Count());
        Assert.Empty(c.World.Log.Errors);
    }

    [Fact]
    public void A_skin_that_ignores_preferences_keeps_its_authored_state_but_still_writes()
    {
        using var c = new Catalogue();
        // The extra text is pasted straight after the groups array, so it has to begin with its
        // own comma.
        c.Write(CARS, "01_promo", "promo", available: false, extra: """, "isIgnorePrefs": true""");
        Prefs.SetString("Skin_promo", "IsAvailable#True|");

        var promo = c.Open(CARS).GetSkins()[0];
        Assert.False(promo.IsAvailable);

        promo.SetAvailable(true);
        Assert.Equal("Paint#white|IsAvailable#True|", Prefs.GetString("Skin_promo"));
        // The store now holds True from the call above, yet the reloaded skin is locked again: the
        // flag blocks reading, not writing.
        c.Relaunch();
        Assert.False(c.Open(CARS).GetSkins()[0].IsAvailable);
    }

    [Fact]
    public void Selecting_raises_events_and_stores_only_a_change()
    {
        using var c = ThreeCars();
        var garage = c.Open(CARS);
        var events = new List<string>();
        garage.CurrentSkinChanged += s => events.Add("changed " + s.Id);
        garage.SkinSelected += s => events.Add("selected " + s.Id);
        var skins = garage.GetSkins();

        // Open stored pickup in this key. Deleting it makes any new write visible, so its absence
        // after the first selection shows that choosing the current skin again stores nothing.
        Prefs.DeleteKey("current_skin");
        garage.SelectSkin(skins[0]); // already current
        Assert.Equal(new[] { "selected pickup" }, events);
        Assert.False(Prefs.HasKey("current_skin"));

        garage.SelectSkin(skins[1]); // not owned: selecting does not check
        // For a real change CurrentSkinChanged comes before SkinSelected; for the skin already
        // current only SkinSelected is raised.
        Assert.Equal(new[] { "selected pickup", "changed jeep", "selected jeep" }, events);
        Assert.Same(skins[1], garage.Current);
        Assert.Equal("jeep", Prefs.GetString("current_skin"));

        c.Relaunch();
        Assert.Equal("jeep", c.Open(CARS).Current!.Id);
    }

    [Fact]
    public void A_skin_of_another_catalogue_is_not_selected()
    {
        using var c = ThreeCars();
        c.Write("skins/trailers", "01_flatbed", "flatbed", available: true);
        var garage = c.Open(CARS, "current_car_skin");
        var armory = c.Open("skins/trailers", "current_trailer_skin");
        // The separate key keeps this third catalogue from touching the garage's stored choice.
        var fromDisk = c.Open(CARS, "other_key").GetSkins()[1]; // same id as the garage's jeep, another copy
        int events = 0;
        garage.CurrentSkinChanged += _ => events++;
        garage.SkinSelected += _ => events++;
        // Clears what the three loads logged, so the final count covers just the two refused
        // selections.
        c.World.Log.Clear();

        garage.SelectSkin(armory.GetSkins()[0]);
        // This copy has the id of a skin the garage owns and is still refused, so membership goes
        // by the object and not by the id.
        garage.SelectSkin(fromDisk);

        Assert.Equal("pickup", garage.Current!.Id);
        Assert.Equal("pickup", Prefs.GetString("current_car_skin"));
        Assert.Equal(0, events);
        Assert.Equal(2, c.World.Log.Errors.Count());
    }

    /// <summary>
    /// A skin passes the group filter when it has at least one listed group, and both filters must
    /// pass. For Available with "city,offroad", van matches city and is available, jeep matches
    /// offroad but is locked, and pickup matches neither group.
    /// </summary>
    [Theory]
    [InlineData(Availability.NoMatter, null, "pickup,jeep,van")]
    [InlineData(Availability.NoMatter, "", "pickup,jeep,van")]
    [InlineData(Availability.Available, null, "pickup,van")]
    [InlineData(Availability.NotAvailable, null, "jeep")]
    [InlineData(Availability.Available, "city,offroad", "van")]
    [InlineData(Availability.NoMatter, "offroad,road", "pickup,jeep,van")]
    [InlineData(Availability.NoMatter, "Road", "")]          // groups compare exactly
    [InlineData((Availability)7, "offroad", "jeep")]         // an unknown ownership filter keeps all
    public void Filters_keep_load_order(Availability availability, string? groups, string expected)
    {
        using var c = ThreeCars();
        var garage = c.Open(CARS);
        // Null stays null and "" becomes an empty array, and both mean no group filter. "Road" is
        // a real filter that matches nothing, so it gives an empty result.
        var filter = new Filter(availability, groups?.Split(',', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(expected, string.Join(",", Ids(garage.GetSkins(filter))));
    }

    [Fact]
    public void Filters_follow_unlocks()
    {
        using var c = ThreeCars();
        var garage = c.Open(CARS);
        var locked = new Filter(Availability.NotAvailable);

        garage.GetSkins(locked)[0].SetAvailable(true);

        // The same filter value gives a new answer, because availability is checked on each call
        // and not fixed at load.
        Assert.Empty(garage.GetSkins(locked));
        Assert.Equal(3, garage.GetSkins(new Filter(Availability.Available)).Length);
    }

    [Fact]
    public void Two_catalogues_side_by_side_keep_their_own_choice()
    {
        using var c = ThreeCars();
        c.Write("skins/trailers", "01_flatbed", "flatbed", available: true);
        c.Write("skins/trailers", "02_cage", "cage");
        // Each catalogue gets its own preference key; with a shared one, the later selection would
        // overwrite the other's.
        var garage = c.Open(CARS, "current_car_skin", defaultId: "pickup");
        var armory = c.Open("skins/trailers", "current_trailer_skin", defaultId: "flatbed");
        var carChanges = 0;
        garage.CurrentSkinChanged += _ => carChanges++;

        armory.SelectSkin(armory.GetSkins()[1]);
        garage.SelectSkin(garage.GetSkins()[2]);
        armory.GetSkins()[1].SetAvailable(true);

        Assert.Equal(1, carChanges);
        c.Relaunch();
        var garage2 = c.Open(CARS, "current_car_skin", defaultId: "pickup");
        var armory2 = c.Open("skins/trailers", "current_trailer_skin", defaultId: "flatbed");
        Assert.Equal("van", garage2.Current!.Id);
        Assert.Equal("cage", armory2.Current!.Id);
        Assert.True(armory2.GetSkins()[1].IsAvailable);
        // jeep is the one car still locked, so unlocking cage changed nothing in the other
        // catalogue.
        Assert.Equal(new[] { false }, garage2.GetSkins(new Filter(Availability.NotAvailable)).Select(s => s.IsAvailable));
    }

    [Fact]
    public void Catalogue_owns_copies_and_leaves_the_source_assets_alone()
    {
        using var c = new Catalogue();
        // The id "a" comes twice: the first stays, the last is dropped and reported in the one
        // expected error.
        var source = new[] { Make("a", false), Make("b", true), Make("a", true) };
        var system = c.Open("unused", beforeLoad: s => s.AssetSource = _ => source);

        system.GetSkins()[0].SetAvailable(true);

        Assert.Equal(new[] { "a", "b" }, Ids(system.GetSkins()));
        // The unlock above went to the catalogue's own copy; the asset it came from keeps its
        // authored value.
        Assert.False(source[0].IsAvailable);
        Assert.DoesNotContain(system.GetSkins(), s => source.Contains(s));
        Assert.Contains("has the id 'a'", Assert.Single(c.World.Log.Errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_empty_catalogue_has_no_current_skin_and_says_so(bool withSource)
    {
        using var c = new Catalogue();
        // There are two ways to be empty: a folder that was never created, and no asset source at
        // all. Both must end the same way, with one error and no key written.
        var system = c.Open("nothing/here", beforeLoad: s => { if (!withSource) s.AssetSource = null; });

        Assert.Null(system.Current);
        Assert.Empty(system.GetSkins(new Filter(Availability.Available)));
        Assert.False(Prefs.HasKey("current_skin"));
        Assert.Single(c.World.Log.Errors);
    }

    [Fact]
    public void A_malformed_skin_file_is_left_out_with_one_error_naming_it()
    {
        using var c = ThreeCars();
        // Written by hand because Catalogue.Write always includes an id and a groups array. The
        // first file is valid JSON with a number where a list belongs, the second has no id, and
        // errors are expected in file name order.
        File.WriteAllText(Path.Combine(Platform.Core.App.AssetsPath, CARS, "04_broken.json"), """{ "id": "broken", "groups": 5 }""");
        File.WriteAllText(Path.Combine(Platform.Core.App.AssetsPath, CARS, "05_noid.json"), """{ "groups": ["road"] }""");

        var garage = c.Open(CARS);

        Assert.Equal(new[] { "pickup", "jeep", "van" }, Ids(garage.GetSkins()));
        var errors = c.World.Log.Errors.ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("04_broken.json", errors[0]);
        Assert.Contains("groups", errors[0]);
        Assert.Contains("05_noid.json", errors[1]);
        Assert.Contains("id", errors[1]);
    }

    /// <summary>
    /// A missing postfix takes the default "car", while an explicit null counts as empty and leaves
    /// the underscore at the end.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": "pickup", "postfix": "trailer" }""", "pickup_trailer")]
    [InlineData("""{ "id": "pickup" }""", "pickup_car")]
    [InlineData("""{ "id": "pickup", "postfix": null }""", "pickup_")]
    public void IdPretty_joins_id_and_postfix(string json, string expected)
    {
        var skin = System.Text.Json.JsonSerializer.Deserialize<PaintSkin>(json, Platform.Assets.AssetStore.JsonOptions)!;
        Assert.Equal(expected, skin.IdPretty);
    }

    /// <summary>
    /// Builds a skin in memory from the same property names that Catalogue.Write puts in a file, so
    /// no asset folder is needed.
    /// </summary>
    private static PaintSkin Make(string id, bool available) =>
        System.Text.Json.JsonSerializer.Deserialize<PaintSkin>(
            $$"""{ "id": "{{id}}", "isAvailable": {{(available ? "true" : "false")}} }""", Platform.Assets.AssetStore.JsonOptions)!;
}
