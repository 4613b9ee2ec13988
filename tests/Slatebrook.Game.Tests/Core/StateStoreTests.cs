/*
 * Checks how player state is kept: the Data store with its typed name and value lists, the Prefs
 * properties over it, and the small helpers in Utils and Config. Prefs reaches three places, and
 * the tests tell them apart: the player's Data, fields of the live player record, and the
 * DeviceStore. The constructor loads a player for each test, so the static OnlineController.data
 * and player are ready to use. Tests of Data alone create their own instance or parse one from
 * JSON.
 */
using Slatebrook.Engine;
using Slatebrook.Protocol;
using Xunit;
using Slatebrook.Game.Core;
using Slatebrook.Game.Online;

namespace Slatebrook.Game.Tests.Core;

public class StateStoreTests
{
    /// <summary>
    /// The values given here are the ones that the record-field test reads back through Prefs. The
    /// Data store starts without entries, which the default-value tests rely on.
    /// </summary>
    public StateStoreTests()
    {
        new GameTestHost().LoadedPlayer(new Player { name = "N", country = "fr", level = 4, score = 9 });
    }

    /// <summary>
    /// Property names with the value each must return while nothing is stored. The tests look them
    /// up by reflection, and nameof makes a renamed property a compile error here.
    /// </summary>
    public static TheoryData<string, object> Defaults => new()
    {
        { nameof(Prefs.Apple), 0 },
        { nameof(Prefs.ClassIndex), 7 },
        { nameof(Prefs.WinStreak), 0 },
        { nameof(Prefs.LoseStreak), 0 },
        { nameof(Prefs.FlagIndex), 0 },
        { nameof(Prefs.EggIndex), 0 },
        { nameof(Prefs.SchoolUpgradeProgress), 0f },
        { nameof(Prefs.Teacher), "sk0d" },
        { nameof(Prefs.Vibartion), true },
        { nameof(Prefs.Tutorial), false },
        { nameof(Prefs.ServerPrefix), "Slatebrook" },
        { nameof(Prefs.UserId), "" },
    };

    /// <summary>
    /// The properties are static, so reflection reads them with a null target.
    /// </summary>
    [Theory, MemberData(nameof(Defaults))]
    public void Prefs_read_their_default_on_a_new_store_and_device(string property, object expected)
    {
        var value = typeof(Prefs).GetProperty(property).GetValue(null);
        Assert.Equal(expected, value);
    }

    // Each Data-backed property reads and writes its own key, in its own kind.
    public static TheoryData<string, string, object> Keys => new()
    {
        { nameof(Prefs.Apple), "int", 41 },
        { nameof(Prefs.ClassIndex), "int", 9 },
        { nameof(Prefs.WinStreak), "int", 3 },
        { nameof(Prefs.LoseStreak), "int", 2 },
        { nameof(Prefs.FlagIndex), "int", 5 },
        { nameof(Prefs.EggIndex), "int", 6 },
        { nameof(Prefs.SchoolUpgradeProgress), "float", 0.5f },
        { nameof(Prefs.Teacher), "string", "sk3" },
    };

    /// <summary>
    /// Checks both directions: a value set through the property must appear in the store under the
    /// property's own name, and a value put in the store must come back through the property.
    /// </summary>
    [Theory, MemberData(nameof(Keys))]
    public void Prefs_use_their_key_and_kind(string property, string kind, object value)
    {
        var prop = typeof(Prefs).GetProperty(property);
        var d = OnlineController.data;
        prop.SetValue(null, value);
        // The fallbacks differ from every value in Keys, so a missing key or a wrong kind cannot
        // pass as a match.
        object stored = kind switch
        {
            "int" => d.GetInt(property, -99),
            "float" => d.GetFloat(property, -99f),
            _ => d.GetString(property, "absent"),
        };
        Assert.Equal(value, stored);
        // One name over the three lists means that the write went to a single key of a single
        // kind.
        Assert.Equal(1, d.mIntNames.Count + d.mFloatNames.Count + d.mStringNames.Count);
        // And a value put in the store under that key is what the property reads.
        d.DeleteAll();
        // Stores a different value than before, for example 42 after 41 for Apple, so a property
        // that remembered its last write would fail.
        switch (kind)
        {
            case "int": d.SetInt(property, (int)value + 1); Assert.Equal((int)value + 1, prop.GetValue(null)); break;
            case "float": d.SetFloat(property, 0.25f); Assert.Equal(0.25f, prop.GetValue(null)); break;
            default: d.SetString(property, "zz"); Assert.Equal("zz", prop.GetValue(null)); break;
        }
    }

    /// <summary>
    /// Level, Score, Name and Country are part of the player record itself. Writes go straight to
    /// OnlineController.player, and the check on Level shows that no copy lands in the key store.
    /// </summary>
    [Fact]
    public void Prefs_record_fields_go_to_the_live_player()
    {
        Assert.Equal((4, 9, "N", "fr"), (Prefs.Level, Prefs.Score, Prefs.Name, Prefs.Country));
        Prefs.Level = 5; Prefs.Score = 11; Prefs.Name = "M"; Prefs.Country = "de";
        var p = OnlineController.player;
        Assert.Equal((5, 11, "M", "de"), (p.level, p.score, p.name, p.country));
        Assert.False(OnlineController.data.HasKey("Level"));
    }

    /// <summary>
    /// The store's own fallback for a missing int is 0, so code that bypasses Prefs sees 0 where
    /// Prefs gives 7.
    /// </summary>
    [Fact]
    public void ClassIndex_default_belongs_to_Prefs_not_to_the_store()
    {
        Assert.Equal(0, OnlineController.data.GetInt("ClassIndex"));
        Assert.Equal(7, Prefs.ClassIndex);
    }

    /// <summary>
    /// Only exactly 1 reads as true. A stored 2 or -1 is false even for Vibartion, whose default
    /// without an entry is true.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Bool_prefs_are_true_only_for_a_stored_1(int stored, bool expected)
    {
        OnlineController.data.SetInt("Vibartion", stored);
        OnlineController.data.SetInt("Tutorial", stored);
        Assert.Equal(expected, Prefs.Vibartion);
        Assert.Equal(expected, Prefs.Tutorial);
    }

    [Fact]
    public void Bool_prefs_store_ints()
    {
        Prefs.Vibartion = false;
        Prefs.Tutorial = true;
        // The fallback 99 separates a stored 0 from a missing entry.
        Assert.Equal(0, OnlineController.data.GetInt("Vibartion", 99));
        Assert.Equal(1, OnlineController.data.GetInt("Tutorial", 99));
        Assert.Empty(OnlineController.data.mStringNames);
    }

    [Fact]
    public void DeleteAll_brings_the_defaults_back()
    {
        Prefs.Vibartion = false; Prefs.Tutorial = true; Prefs.Apple = 40;
        OnlineController.data.DeleteAll();
        Assert.True(Prefs.Vibartion);
        Assert.False(Prefs.Tutorial);
        Assert.Equal(0, Prefs.Apple);
    }

    /// <summary>
    /// These two follow the device and not the player, so the player's string list has to stay
    /// empty.
    /// </summary>
    [Fact]
    public void Per_device_prefs_live_in_the_device_store()
    {
        Prefs.UserId = "Xyz";
        Prefs.ServerPrefix = "Other";
        Assert.Equal("Xyz", DeviceStore.GetString("UserId"));
        Assert.Equal("Other", DeviceStore.GetString("ServerPrefix"));
        Assert.Empty(OnlineController.data.mStringNames);
    }

    /// <summary>
    /// The same name can exist once per kind. Setting x as an int and as a float keeps both values,
    /// and reading it as a string still finds nothing.
    /// </summary>
    [Fact]
    public void Kinds_are_separate_name_spaces()
    {
        var d = new Data();
        d.SetInt("x", 1);
        d.SetFloat("x", 2.5f);
        Assert.Equal(1, d.GetInt("x", 0));
        Assert.Equal(2.5f, d.GetFloat("x", 0));
        Assert.Equal("", d.GetString("x"));
        Assert.Equal(new[] { "x" }, d.mIntNames);
        Assert.Equal(new[] { "x" }, d.mFloatNames);
    }

    /// <summary>
    /// Lookups stop at the first match. SetInt turns 1,2,3 into 10,2,3; DeleteKey then removes only
    /// that first "a" with its value, and the second one, holding 3, becomes readable.
    /// </summary>
    [Fact]
    public void First_of_duplicate_names_is_read_and_overwritten()
    {
        var d = Data.FromJson("{\"mIntNames\":[\"a\",\"b\",\"a\"],\"mIntValues\":[1,2,3]}");
        Assert.Equal(1, d.GetInt("a"));
        d.SetInt("a", 10);
        Assert.Equal(new[] { 10, 2, 3 }, d.mIntValues);
        d.DeleteKey("a");
        Assert.Equal(new[] { "b", "a" }, d.mIntNames);
        Assert.Equal(3, d.GetInt("a"));
    }

    /// <summary>
    /// Writing an existing key replaces its value in place instead of moving it to the end, so b
    /// stays first with its new value 3.
    /// </summary>
    [Fact]
    public void Set_keeps_first_insertion_order()
    {
        var d = new Data();
        d.SetString("b", "1"); d.SetString("a", "2"); d.SetString("b", "3");
        Assert.Equal(new[] { "b", "a" }, d.mStringNames);
        Assert.Equal(new[] { "3", "2" }, d.mStringValue);
    }

    /// <summary>
    /// Name and value leave together, which keeps the remaining entries paired by index: "other"
    /// must still go with 2.
    /// </summary>
    [Fact]
    public void DeleteKey_removes_every_kind_holding_it()
    {
        var d = new Data();
        d.SetInt("k", 1); d.SetString("k", "v"); d.SetInt("other", 2); d.SetFloat("f", 1f);
        d.DeleteKey("k");
        Assert.False(d.HasKey("k"));
        Assert.Equal(new[] { "other" }, d.mIntNames);
        Assert.Equal(new[] { 2 }, d.mIntValues);
        Assert.Equal(new[] { "f" }, d.mFloatNames);
        Assert.True(d.HasKey("f"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var d = new Data();
        d.SetInt("Apple", 3);
        Assert.False(d.HasKey("apple"));
        Assert.Equal(0, d.GetInt("apple"));
    }

    /// <summary>
    /// The exact text that the store writes. Member names and their order are part of the saved
    /// form, so changing them changes what existing saves are read from.
    /// </summary>
    const string Stored = "{\"mStringNames\":[],\"mStringValue\":[],\"mFloatNames\":[\"SchoolUpgradeProgress\"],\"mFloatValues\":[0.5],\"mIntNames\":[\"Apple\",\"ClassIndex\",\"Tutorial\"],\"mIntValues\":[120,9,1]}";

    [Fact]
    public void Json_form_is_the_six_lists_in_order()
    {
        var d = new Data();
        d.SetFloat("SchoolUpgradeProgress", 0.5f);
        d.SetInt("Apple", 120); d.SetInt("ClassIndex", 9); d.SetInt("Tutorial", 1);
        Assert.Equal(Stored, d.ToJson());
        Assert.Equal("{\"mStringNames\":[],\"mStringValue\":[],\"mFloatNames\":[],\"mFloatValues\":[],\"mIntNames\":[],\"mIntValues\":[]}", new Data().ToJson());
    }

    /// <summary>
    /// The added strings hold accented letters and quotation marks, which the writer must escape so
    /// that they read back unchanged.
    /// </summary>
    [Fact]
    public void Json_round_trip_keeps_lists_and_order()
    {
        var d = Data.FromJson(Stored);
        d.SetString("Teacher", "sk1"); d.SetString("Name", "é ü \"q\"");
        var back = Data.FromJson(d.ToJson());
        Assert.Equal(d.mStringNames, back.mStringNames);
        Assert.Equal(d.mStringValue, back.mStringValue);
        Assert.Equal(d.mFloatValues, back.mFloatValues);
        Assert.Equal(d.mIntNames, back.mIntNames);
        Assert.Equal(d.mIntValues, back.mIntValues);
    }

    /// <summary>
    /// The first case leaves lists out; the second has an explicit null and an unknown member.
    /// Either way the absent lists must end up empty and usable, not null.
    /// </summary>
    [Theory]
    [InlineData("{\"mIntNames\":[\"Apple\"],\"mIntValues\":[4]}")]
    [InlineData("{\"mIntNames\":[\"Apple\"],\"mIntValues\":[4],\"mFloatNames\":null,\"extra\":{\"x\":1}}")]
    public void Json_missing_or_unknown_members_are_tolerated(string json)
    {
        var d = Data.FromJson(json);
        Assert.Empty(d.mFloatNames);
        Assert.Empty(d.mFloatValues);
        Assert.Equal(4, d.GetInt("Apple"));
        d.SetFloat("f", 1); // lists usable
    }

    /// <summary>
    /// Names and values are paired by index, so a short value list leaves b and c without one.
    /// Writing c, at index 2, has to fill the gap at index 1 first; otherwise the 5 would end up
    /// under b.
    /// </summary>
    [Fact]
    public void Store_with_fewer_values_than_names_reads_defaults_and_stays_paired_on_write()
    {
        var d = Data.FromJson("{\"mIntNames\":[\"a\",\"b\",\"c\"],\"mIntValues\":[1]}");
        Assert.Equal(1, d.GetInt("a"));
        Assert.Equal(7, d.GetInt("c", 7));
        d.SetInt("c", 5);
        Assert.Equal(5, d.GetInt("c"));
        d.SetInt("z", 9);
        Assert.Equal(d.mIntNames.Count, d.mIntValues.Count);
        Assert.Equal(9, d.GetInt("z"));
        // Removes index 1 from both lists, so c moves down with its value.
        d.DeleteKey("b");
        Assert.Equal(5, d.GetInt("c"));
    }

    /// <summary>
    /// An item with no entry is locked. Unlocking stores 1 under "lock_" plus the id; a stored 0
    /// locks it again, while 3 counts as unlocked, unlike the bool prefs, where only 1 is true.
    /// </summary>
    [Fact]
    public void Shop_lock_entries()
    {
        Assert.True(Utils.IsLockedShopItem("hatA"));
        Utils.UnlockShopItem("hatA");
        Assert.False(Utils.IsLockedShopItem("hatA"));
        Assert.Equal(1, OnlineController.data.GetInt("lock_hatA"));
        OnlineController.data.SetInt("lock_hatA", 0);
        Assert.True(Utils.IsLockedShopItem("hatA"));
        OnlineController.data.SetInt("lock_hatA", 3);
        Assert.False(Utils.IsLockedShopItem("hatA"));
    }

    [Fact]
    public void Chosen_item_ids_stay_on_the_device()
    {
        Assert.Equal("", Utils.GetShopItemId("teacher"));
        Utils.SetShopItemId("teacher", "t2");
        Assert.Equal("t2", DeviceStore.GetString("teacher"));
        Assert.Equal("t2", Utils.GetShopItemId("teacher"));
        Assert.False(OnlineController.data.HasKey("teacher"));
    }

    /// <summary>
    /// Currency groups digits with commas and ranking with spaces. long.MinValue is included
    /// because its positive counterpart does not fit in a long, so formatting by negating the
    /// number would overflow.
    /// </summary>
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(999L, "999", "999")]
    [InlineData(1000L, "1,000", "1 000")]
    [InlineData(1234567L, "1,234,567", "1 234 567")]
    [InlineData(-1500L, "-1,500", "-1 500")]
    [InlineData(-999L, "-999", "-999")]
    [InlineData(long.MinValue, "-9,223,372,036,854,775,808", "-9 223 372 036 854 775 808")]
    public void Number_formats(long n, string currency, string ranking)
    {
        Assert.Equal(currency, Utils.GetCurrencyFormat(n));
        Assert.Equal(ranking, Utils.GetRankingFormat(n));
    }

    /// <summary>
    /// Halves round away from zero: 1234.5 gives 1,235, where rounding to even would give 1,234. A
    /// small negative that rounds to zero must not show a minus sign.
    /// </summary>
    [Theory]
    [InlineData(1234.4, "1,234")]
    [InlineData(1234.5, "1,235")]
    [InlineData(-0.4, "0")]
    public void Number_formats_round_fractions(double n, string expected) => Assert.Equal(expected, Utils.GetCurrencyFormat(n));

    /// <summary>
    /// Pins the values themselves, so a deliberate change to one of these settings has to be
    /// repeated here.
    /// </summary>
    [Fact]
    public void Config_constants()
    {
        Assert.Equal((8, 100, 1.7f, 0, false), (Config.numClass, Config.pageSize, Config.minLoadingTime, Config.appleStart, Config.debug));
    }

    [Fact]
    public void SetAlpha_keeps_the_colour()
    {
        var go = SceneObject.CreateUI("img");
        var img = go.AddComponent<UIImage>();
        img.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Utils.SetAlpha(img, 0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), img.color);
    }
}
