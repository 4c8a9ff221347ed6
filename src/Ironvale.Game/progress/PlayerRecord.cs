using System.Globalization;
using Ironvale.Engine.Storage;

/// <summary>
/// Every key of the player's record, typed: the name, the type and what a reader gets when the key is absent.
/// Components read and write the record through these, so no key is misspelt or read as the wrong type.
/// Keys of other components (the minimap's, the rate-us prompt's) still go through the store's raw operations.
/// </summary>
public static class PlayerRecord
{
    /// <summary>One key of the record.</summary>
    public abstract class Key
    {
        public string Name { get; }
        public abstract SettingsKind Kind { get; }
        /// <summary>The absent value as text (for <c>record show</c>); null when the key has no default.</summary>
        public abstract string? DefaultText { get; }
        protected Key(string name) => Name = name;
        public bool Exists(ISettingsStore store) => store.HasKey(Name);
        public override string ToString() => Name;
    }

    public sealed class IntKey : Key
    {
        public int Default { get; }
        internal IntKey(string name, int absent = 0) : base(name) => Default = absent;
        public override SettingsKind Kind => SettingsKind.Int;
        public override string? DefaultText => Default.ToString(CultureInfo.InvariantCulture);
        public int Get(ISettingsStore store) => store.GetInt(Name, Default);
        /// <summary>Reads with the reader's own field as the default.</summary>
        public int Get(ISettingsStore store, int field) => store.GetInt(Name, field);
        public void Set(ISettingsStore store, int value) => store.SetInt(Name, value);
    }

    public sealed class FloatKey : Key
    {
        public float Default { get; }
        internal FloatKey(string name, float absent = 0f) : base(name) => Default = absent;
        public override SettingsKind Kind => SettingsKind.Float;
        public override string? DefaultText => Default.ToString("R", CultureInfo.InvariantCulture);
        public float Get(ISettingsStore store) => store.GetFloat(Name, Default);
        public float Get(ISettingsStore store, float field) => store.GetFloat(Name, field);
        public void Set(ISettingsStore store, float value) => store.SetFloat(Name, value);
    }

    public sealed class StringKey : Key
    {
        public string Default { get; }
        internal StringKey(string name, string absent) : base(name) => Default = absent;
        public override SettingsKind Kind => SettingsKind.String;
        public override string? DefaultText => Default;
        public string Get(ISettingsStore store) => store.GetString(Name, Default);
        public string Get(ISettingsStore store, string readerDefault) => store.GetString(Name, readerDefault);
        public void Set(ISettingsStore store, string value) => store.SetString(Name, value);
    }

    /// <summary>
    /// A local date and time kept as text. Written in one invariant form (ISO 8601, "yyyy-MM-ddTHH:mm:ss"), so a
    /// change of the player's culture cannot make it unreadable; the older form, the culture's general date and
    /// time text, is still read.
    /// </summary>
    public sealed class DateKey : Key
    {
        public const string Format = "yyyy-MM-ddTHH:mm:ss";
        internal DateKey(string name) : base(name) { }
        public override SettingsKind Kind => SettingsKind.String;
        public override string? DefaultText => null;

        /// <summary>The stored date, or null when absent or unreadable in either form.</summary>
        public DateTime? Get(ISettingsStore store, CultureInfo? olderFormCulture = null)
        {
            if (!store.HasKey(Name)) return null;
            return Parse(store.GetString(Name, ""), olderFormCulture ?? CultureInfo.CurrentCulture);
        }

        public void Set(ISettingsStore store, DateTime localTime) =>
            store.SetString(Name, localTime.ToString(Format, CultureInfo.InvariantCulture));

        public static DateTime? Parse(string text, CultureInfo olderFormCulture)
        {
            if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out var iso)) return iso;
            if (DateTime.TryParse(text, olderFormCulture, DateTimeStyles.None, out var old)) return old;
            return null;
        }
    }

    static readonly List<Key> _all = new();
    static readonly Dictionary<string, Key> _byName = new(StringComparer.Ordinal);

    /// <summary>Every key of the table, in the table's order.</summary>
    public static IReadOnlyList<Key> All => _all;

    /// <summary>The key of that exact name, or null when it is not one of the record's.</summary>
    public static Key? Find(string name) => _byName.TryGetValue(name, out var k) ? k : null;

    static T Add<T>(T key) where T : Key
    {
        _all.Add(key);
        _byName.Add(key.Name, key);
        return key;
    }

    static IntKey Int(string name, int absent = 0) => Add(new IntKey(name, absent));

    // Numbered keys: first..last, the number written as the table writes it ("LEVEL01", "btank1").
    static IntKey[] Ints(string prefix, int first, int last, string format = "0")
    {
        var keys = new IntKey[last + 1];
        for (int n = first; n <= last; n++) keys[n] = Int(prefix + n.ToString(format, CultureInfo.InvariantCulture));
        return keys;
    }

    static IntKey Pick(IntKey[] keys, int n, int first, string row)
    {
        if (n < first || n >= keys.Length)
            throw new ArgumentOutOfRangeException(nameof(n), n, $"{row} runs from {first} to {keys.Length - 1}");
        return keys[n];
    }

    // ---- money and statistics ----

    /// <summary>The player's money; falls only through a purchase that checked the price first.</summary>
    public static readonly IntKey Cash = Int("cash");
    /// <summary>Player level in the profile and menu; only grows.</summary>
    public static readonly IntKey Playerlevels = Int("playerlevels");
    /// <summary>Won missions continued with the next-level button; only grows.</summary>
    public static readonly IntKey LevelNumber = Int("LevelNumber");
    /// <summary>Tanks owned through the shop; only grows.</summary>
    public static readonly IntKey Tankowns = Int("tankowns");
    /// <summary>Enemy tanks destroyed, all modes; only grows.</summary>
    public static readonly IntKey TotalEnemyKills = Int("TotalEnemyKills");
    /// <summary>Watched non-enemy tanks destroyed, all modes; only grows.</summary>
    public static readonly IntKey Totaldeath = Int("totaldeath");
    /// <summary>Best team-deathmatch kill count of one match: the record's one float.</summary>
    public static readonly FloatKey TopEnemykill = Add(new FloatKey("topEnemykill"));

    // ---- tanks ----

    /// <summary>Selected tank 1 to 4; 0 none.</summary>
    public static readonly IntKey Playertank = Int("playertank");
    static readonly IntKey[] _btank = Ints("btank", 1, 4);
    static readonly IntKey[] _utank = Ints("utank", 1, 4);
    static readonly IntKey[] _ctank = Ints("ctank", 1, 4);
    static readonly IntKey[] _freetank = Ints("freetank", 2, 4);
    static readonly IntKey[] _skintank = Ints("skintank", 1, 4);
    static readonly IntKey[] _bc2t = Ints("bc2t", 1, 4);
    static readonly IntKey[] _bc3t = Ints("bc3t", 1, 4);
    /// <summary>Tank n (1 … 4) owned: 1 yes, 0 no.</summary>
    public static IntKey Btank(int n) => Pick(_btank, n, 1, "btank");
    /// <summary>Upgrade offer of tank n: 0 not owned, 1 on offer, 2 upgraded.</summary>
    public static IntKey Utank(int n) => Pick(_utank, n, 1, "utank");
    /// <summary>Upgrade level of tank n: 0 base, 1 upgraded.</summary>
    public static IntKey Ctank(int n) => Pick(_ctank, n, 1, "ctank");
    /// <summary>Rewarded videos watched towards free tank n (2 … 4); 2 or more can be claimed; only grows.</summary>
    public static IntKey Freetank(int n) => Pick(_freetank, n, 2, "freetank");
    /// <summary>Camouflage of tank n: 0, 1, 2 (camouflage 1, 2, 3).</summary>
    public static IntKey Skintank(int n) => Pick(_skintank, n, 1, "skintank");
    /// <summary>Camouflage 2 of tank n bought.</summary>
    public static IntKey Bc2t(int n) => Pick(_bc2t, n, 1, "bc2t");
    /// <summary>Camouflage 3 of tank n bought.</summary>
    public static IntKey Bc3t(int n) => Pick(_bc3t, n, 1, "bc3t");
    /// <summary>Selected flag 0 … 15 (flag 1 … 16; 0 the default flag).</summary>
    public static readonly IntKey Flags = Int("flags");

    // ---- modes and campaigns ----

    /// <summary>Mode: 0 team deathmatch, 1 story, 2 desert, 3 snow, 4 forest. 1 from the first launch.</summary>
    public static readonly IntKey Modeindex = Int("Modeindex");
    /// <summary>1 = the team-deathmatch map is to be played.</summary>
    public static readonly IntKey TDMspanwer = Int("TDMspanwer");
    /// <summary>Story level to play next, 1 … 20.</summary>
    public static readonly IntKey Spanwer = Int("spanwer");
    /// <summary>Desert level to play next, 1 … 10.</summary>
    public static readonly IntKey Dspanwer = Int("Dspanwer");
    /// <summary>Snow level to play next, 1 … 10.</summary>
    public static readonly IntKey Sspanwer = Int("Sspanwer");
    /// <summary>Forest level to play next, 1 … 10.</summary>
    public static readonly IntKey Fspanwer = Int("Fspanwer");
    /// <summary>Story level-number key, 0 … 20: a win sets unlock key index + 1.</summary>
    public static readonly IntKey LevelNumberUI = Int("LevelNumberUI");
    /// <summary>Desert level-number key, 0 … 10.</summary>
    public static readonly IntKey DLevelNumberUI = Int("DLevelNumberUI");
    /// <summary>Snow level-number key, 0 … 10.</summary>
    public static readonly IntKey SLevelNumberUI = Int("SLevelNumberUI");
    /// <summary>Forest level-number key, 0 … 10.</summary>
    public static readonly IntKey FLevelNumberUI = Int("FLevelNumberUI");
    static readonly IntKey[] _level = Ints("LEVEL", 1, 21, "00");
    static readonly IntKey[] _dlevel = Ints("DLEVEL", 1, 11, "00");
    static readonly IntKey[] _slevel = Ints("SLEVEL", 1, 11, "00");
    static readonly IntKey[] _flevel = Ints("FLEVEL", 1, 11, "00");
    /// <summary>Story unlock key k (1 … 21): 1 unlocks story level k + 1; only ever set to 1.</summary>
    public static IntKey LEVEL(int k) => Pick(_level, k, 1, "LEVEL");
    /// <summary>Desert unlock key k (1 … 11).</summary>
    public static IntKey DLEVEL(int k) => Pick(_dlevel, k, 1, "DLEVEL");
    /// <summary>Snow unlock key k (1 … 11).</summary>
    public static IntKey SLEVEL(int k) => Pick(_slevel, k, 1, "SLEVEL");
    /// <summary>Forest unlock key k (1 … 11).</summary>
    public static IntKey FLEVEL(int k) => Pick(_flevel, k, 1, "FLEVEL");

    /// <summary>The level counter of a mode (0 … 4); null for an unknown mode.</summary>
    public static IntKey? LevelCounter(int mode) => mode switch
    {
        0 => TDMspanwer, 1 => Spanwer, 2 => Dspanwer, 3 => Sspanwer, 4 => Fspanwer, _ => null,
    };

    /// <summary>The level-number key of a campaign mode (1 … 4); null for team deathmatch or an unknown mode.</summary>
    public static IntKey? LevelNumberKey(int mode) => mode switch
    {
        1 => LevelNumberUI, 2 => DLevelNumberUI, 3 => SLevelNumberUI, 4 => FLevelNumberUI, _ => null,
    };

    /// <summary>Unlock key k of a campaign mode; null for team deathmatch, an unknown mode or a number outside the campaign.</summary>
    public static IntKey? UnlockKey(int mode, int k)
    {
        var keys = mode switch { 1 => _level, 2 => _dlevel, 3 => _slevel, 4 => _flevel, _ => null };
        return keys != null && k >= 1 && k < keys.Length ? keys[k] : null;
    }

    // ---- settings and tutorials ----

    /// <summary>Sound effects: 0 on, 1 off.</summary>
    public static readonly IntKey SOUND = Int("SOUND");
    /// <summary>Music (and menu voice and clicks): 0 on, 1 off.</summary>
    public static readonly IntKey MUSIC = Int("MUSIC");
    /// <summary>Graphics quality 0, 1 or 2; set at the first launch from the system memory.</summary>
    public static readonly IntKey GfxGraphics = Int("gfxGraphics");
    /// <summary>Touch control layout: 0 joystick, 1 buttons.</summary>
    public static readonly IntKey Controllert = Int("controllert");
    /// <summary>Menu tutorial: 0 show it, 1 done.</summary>
    public static readonly IntKey Tutorial = Int("tutorial");
    /// <summary>Mission control-layout tutorial: 0 show it, 1 done.</summary>
    public static readonly IntKey Tuto1 = Int("tuto1");

    // ---- profile, first launch and daily reward ----

    /// <summary>Player name, at most 10 characters as typed; "none" until named.</summary>
    public static readonly StringKey Name = Add(new StringKey("name", "none"));
    /// <summary>Welcome bonus: 0 not collected, 1 collected.</summary>
    public static readonly IntKey Welcomes = Int("welcomes");
    /// <summary>0 until the very first launch has finished its set-up, then 1.</summary>
    public static readonly IntKey Firsttime = Int("firsttime");
    /// <summary>0 until the daily calendar was first opened, then 1.</summary>
    public static readonly IntKey FIRSTTIMEREWARD = Int("FIRSTTIMEREWARD");
    static readonly IntKey[] _day = Ints("DAY", 1, 7, "00");
    /// <summary>Daily reward of day n (1 … 7): -1 collected, 1 ready, 0 not yet reached.</summary>
    public static IntKey DAY(int n) => Pick(_day, n, 1, "DAY");
    /// <summary>Day 1 … 7 whose reward becomes ready at the next calendar step.</summary>
    public static readonly IntKey NEXTDAY = Int("NEXTDAY");
    /// <summary>Local date and time of the last calendar step; absent until the calendar is first opened.</summary>
    public static readonly DateKey PLAYDATE = Add(new DateKey("PLAYDATE"));

    // ---- adverts ----

    /// <summary>Mission loads counted for advert pacing: 0, 1, 2, then stays at 2.</summary>
    public static readonly IntKey Loadads = Int("loadads");
    /// <summary>Play-button presses counted for advert pacing: 0, 1, 2, then stays at 2.</summary>
    public static readonly IntKey Playads = Int("playads");
    /// <summary>0 until the exit panel was opened once, then 1.</summary>
    public static readonly IntKey Exitads = Int("exitads");
    /// <summary>1 = no banners and no primary rewarded advert. Nothing in the game writes it.</summary>
    public static readonly IntKey RemoveAds = Int("RemoveAds");
    /// <summary>1 = the app-open advert is not loaded. Nothing in the game writes it.</summary>
    public static readonly IntKey ResessionAd = Int("ResessionAd");
}
