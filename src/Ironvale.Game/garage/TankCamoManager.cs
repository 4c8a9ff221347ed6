/*
 * Shows, sells and stores tank camouflage and flags. Start loads the record into the fields, then
 * paints the garage models and sets the buy buttons from them. The TankXCamoY and FlagX methods
 * just paint, while the SelectCamo and SelectF methods also check, charge and store before or
 * after painting. Both routes meet in PaintCamo and PaintFlag, which move the selection marks,
 * swap materials through CamoPainting and raise Painted. Schemes and flags are numbered from 1 in
 * calls but stored from 0.
 */
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;

/// <summary>
/// Camouflage and flags in the garage: each tank's three schemes (the first free, the second and third bought once
/// for a tank the player owns), the sixteen flags shared by all tanks, painted on the four garage models and stored
/// for the mission tank.
/// </summary>
public class TankCamoManager : Behaviour
{
    /// <summary>Prices of schemes 1 … 3.</summary>
    public static readonly int[] SchemePrices = [0, 200, 300];
    /// <summary>
    /// Bounds the stored code: 0 to 15 are painted at start, anything else is passed over.
    /// </summary>
    public const int FlagCount = 16;

    /// <summary>
    /// Two entries, since scheme 1 has no buy button: [0] is for scheme 2 and [1] for scheme 3. The
    /// arrays of the other tanks follow the same order.
    /// </summary>
    public GameObject?[] Tank1CamoBuy = new GameObject?[2];
    public GameObject?[] Tank1Selected = new GameObject?[3];
    public GameObject?[] Tank2CamoBuy = new GameObject?[2];
    public GameObject?[] Tank2Selected = new GameObject?[3];
    public GameObject?[] Tank3CamoBuy = new GameObject?[2];
    public GameObject?[] Tank3Selected = new GameObject?[3];
    public GameObject?[] Tank4CamoBuy = new GameObject?[2];
    public GameObject?[] Tank4Selected = new GameObject?[3];

    /// <summary>
    /// [0] is the hull and [1] to [3] take the turret material, the order CamoPainting.Paint relies
    /// on.
    /// </summary>
    public Renderer?[] Tank1 = new Renderer?[4];
    /// <summary>
    /// Indexed by scheme minus 1, so these need three entries; an unset entry leaves that part's
    /// material as it was.
    /// </summary>
    public Material?[] CamoBodyTank1 = new Material?[3], CamoDetailTank1 = new Material?[3], CamoTurretTank1 = new Material?[3];
    /// <summary>
    /// Scheme minus 1: 0 for the first scheme, 2 for the third.
    /// </summary>
    public int camoTank1;
    public Renderer?[] Tank2 = new Renderer?[4];
    public Material?[] CamoBodyTank2 = new Material?[3], CamoDetailTank2 = new Material?[3], CamoTurretTank2 = new Material?[3];
    public int camoTank2;
    public Renderer?[] Tank3 = new Renderer?[4];
    public Material?[] CamoBodyTank3 = new Material?[3], CamoDetailTank3 = new Material?[3], CamoTurretTank3 = new Material?[3];
    public int camoTank3;
    public Renderer?[] Tank4 = new Renderer?[4];
    public Material?[] CamoBodyTank4 = new Material?[3], CamoDetailTank4 = new Material?[3], CamoTurretTank4 = new Material?[3];
    public int camoTank4;

    /// <summary>
    /// 0 means on sale and 1 bought. Other values are neither sold nor selected, and leave the buy
    /// button untouched.
    /// </summary>
    public int buycamo2tank1, buycamo3tank1, buycamo2tank2, buycamo3tank2, buycamo2tank3, buycamo3tank3, buycamo2tank4, buycamo3tank4;

    public Renderer?[] Flags = new Renderer?[4];
    public GameObject?[] FlagSelected = new GameObject?[16];
    /// <summary>
    /// PaintFlag takes the first entry of the chosen array and ignores the rest.
    /// </summary>
    public Material?[] Deff = new Material?[1], Us = new Material?[1], China = new Material?[1], Germany = new Material?[1],
        Russia = new Material?[1], India = new Material?[1], Pakistan = new Material?[1], Turkey = new Material?[1],
        Japan = new Material?[1], Korea = new Material?[1], France = new Material?[1], Newzealand = new Material?[1],
        Uk = new Material?[1], Southafrica = new Material?[1], Uae = new Material?[1], Phillipine = new Material?[1];
    /// <summary>
    /// Flag number minus 1, so flag 4 is held and stored as 3.
    /// </summary>
    public int Flagsint;
    public GameObject? Nextbutton;
    public GameObject? Hand3;

    /// <summary>Raised after a scheme or flag is painted on the garage models (tank 1 … 4, or 0 for the flag).</summary>
    public event Action<int>? Painted;

    ISettingsStore? _store;
    /// <summary>
    /// Fetched on first use, so the buttons' methods work even if one is called before Start.
    /// </summary>
    ISettingsStore Store => _store ??= World.GetService<ISettingsStore>()!;

    protected override void Start()
    {
        // The fields must be filled before the loop below, which reads them through Camo and
        // Bought.
        buycamo2tank1 = PlayerRecord.Bc2t(1).Get(Store, buycamo2tank1);
        buycamo3tank1 = PlayerRecord.Bc3t(1).Get(Store, buycamo3tank1);
        buycamo2tank2 = PlayerRecord.Bc2t(2).Get(Store, buycamo2tank2);
        buycamo3tank2 = PlayerRecord.Bc3t(2).Get(Store, buycamo3tank2);
        buycamo2tank3 = PlayerRecord.Bc2t(3).Get(Store, buycamo2tank3);
        buycamo3tank3 = PlayerRecord.Bc3t(3).Get(Store, buycamo3tank3);
        buycamo2tank4 = PlayerRecord.Bc2t(4).Get(Store, buycamo2tank4);
        buycamo3tank4 = PlayerRecord.Bc3t(4).Get(Store, buycamo3tank4);
        camoTank1 = PlayerRecord.Skintank(1).Get(Store, camoTank1);
        camoTank2 = PlayerRecord.Skintank(2).Get(Store, camoTank2);
        camoTank3 = PlayerRecord.Skintank(3).Get(Store, camoTank3);
        camoTank4 = PlayerRecord.Skintank(4).Get(Store, camoTank4);
        Flagsint = PlayerRecord.Flags.Get(Store, Flagsint);
        for (int n = 1; n <= 4; n++)
        {
            int code = Camo(n);
            // The code is turned back into a scheme number: a stored 1 paints scheme 2. A code out
            // of range would index past the material arrays, so it is not painted.
            if (code is >= 0 and <= 2) PaintCamo(n, code + 1);
            for (int c = 2; c <= 3; c++)
            {
                int bought = Bought(n, c);
                // c - 2 turns schemes 2 and 3 into button positions 0 and 1.
                if (bought is 0 or 1 && BuyButtons(n)[c - 2] is { } b) b.SetActive(bought == 0);
            }
        }
        if (Flagsint is >= 0 and < FlagCount) PaintFlag(Flagsint + 1);
    }

    // ---------- fields by tank number ----------

    /// <summary>Scheme code of tank n (0 … 2 for schemes 1 … 3).</summary>
    public int Camo(int n) => n switch { 1 => camoTank1, 2 => camoTank2, 3 => camoTank3, 4 => camoTank4, _ => -1 };

    /// <summary>
    /// Changes the field and the record together, so the choice survives a restart of the scene. It
    /// paints nothing; the caller does that.
    /// </summary>
    void SetCamo(int n, int code)
    {
        switch (n) { case 1: camoTank1 = code; break; case 2: camoTank2 = code; break; case 3: camoTank3 = code; break; case 4: camoTank4 = code; break; }
        PlayerRecord.Skintank(n).Set(Store, code);
    }

    /// <summary>Bought flag of scheme c (2 or 3) of tank n.</summary>
    public int Bought(int n, int c) => (n, c) switch
    {
        (1, 2) => buycamo2tank1, (1, 3) => buycamo3tank1, (2, 2) => buycamo2tank2, (2, 3) => buycamo3tank2,
        (3, 2) => buycamo2tank3, (3, 3) => buycamo3tank3, (4, 2) => buycamo2tank4, (4, 3) => buycamo3tank4, _ => 0,
    };

    /// <summary>
    /// Expects scheme 2 or 3. The field makes the next press see the scheme as bought, and the
    /// record carries that into later scenes.
    /// </summary>
    void SetBought(int n, int c)
    {
        switch ((n, c))
        {
            case (1, 2): buycamo2tank1 = 1; break; case (1, 3): buycamo3tank1 = 1; break;
            case (2, 2): buycamo2tank2 = 1; break; case (2, 3): buycamo3tank2 = 1; break;
            case (3, 2): buycamo2tank3 = 1; break; case (3, 3): buycamo3tank3 = 1; break;
            case (4, 2): buycamo2tank4 = 1; break; case (4, 3): buycamo3tank4 = 1; break;
        }
        (c == 2 ? PlayerRecord.Bc2t(n) : PlayerRecord.Bc3t(n)).Set(Store, 1);
    }

    /// <summary>
    /// In these lookups any number other than 1 to 3 means tank 4, whereas Camo answers -1 for an
    /// unknown tank. Callers must pass 1 to 4.
    /// </summary>
    GameObject?[] BuyButtons(int n) => n switch { 1 => Tank1CamoBuy, 2 => Tank2CamoBuy, 3 => Tank3CamoBuy, _ => Tank4CamoBuy };
    GameObject?[] Marks(int n) => n switch { 1 => Tank1Selected, 2 => Tank2Selected, 3 => Tank3Selected, _ => Tank4Selected };
    Renderer?[] Renderers(int n) => n switch { 1 => Tank1, 2 => Tank2, 3 => Tank3, _ => Tank4 };
    Material?[] Bodies(int n) => n switch { 1 => CamoBodyTank1, 2 => CamoBodyTank2, 3 => CamoBodyTank3, _ => CamoBodyTank4 };
    Material?[] Details(int n) => n switch { 1 => CamoDetailTank1, 2 => CamoDetailTank2, 3 => CamoDetailTank3, _ => CamoDetailTank4 };
    Material?[] Turrets(int n) => n switch { 1 => CamoTurretTank1, 2 => CamoTurretTank2, 3 => CamoTurretTank3, _ => CamoTurretTank4 };

    /// <summary>Flag k's material array (k = 1 … 16).</summary>
    public Material?[] FlagMaterials(int k) => k switch
    {
        1 => Deff, 2 => Us, 3 => China, 4 => Germany, 5 => Russia, 6 => India, 7 => Pakistan, 8 => Turkey,
        9 => Japan, 10 => Korea, 11 => France, 12 => Newzealand, 13 => Uk, 14 => Southafrica, 15 => Uae, _ => Phillipine,
    };

    // ---------- painting ----------

    /// <summary>Paints scheme c (1 … 3) on garage tank n and marks it chosen.</summary>
    void PaintCamo(int n, int c)
    {
        var marks = Marks(n);
        // One pass turns the chosen mark on and the other two off. The marks array must hold three
        // entries, though they may be null.
        for (int i = 0; i < 3; i++) if (marks[i] is { } m) m.SetActive(i == c - 1);
        CamoPainting.Paint(Renderers(n), Details(n)[c - 1], Bodies(n)[c - 1], Turrets(n)[c - 1]);
        // Raised last, so listeners find the materials and marks already changed. Start comes
        // through here too, so early subscribers also hear of the initial paint.
        Painted?.Invoke(n);
    }

    void PaintFlag(int k)
    {
        // An empty array or unset entry gives null, which SetSlot ignores, so the models keep the
        // flag they had.
        var mat = FlagMaterials(k) is { Length: > 0 } arr ? arr[0] : null;
        foreach (var r in Flags) CamoPainting.SetSlot(r, 0, mat);
        for (int i = 0; i < FlagSelected.Length; i++) if (FlagSelected[i] is { } m) m.SetActive(i == k - 1);
        // 0 tells listeners that a flag changed, as tanks are numbered from 1.
        Painted?.Invoke(0);
    }

    /// <summary>
    /// The methods down to Flag16 paint without touching cash, ownership or the record, so the
    /// model can show a scheme or flag that has not been stored.
    /// </summary>
    public void Tank1Camo1() => PaintCamo(1, 1);
    public void Tank1Camo2() => PaintCamo(1, 2);
    public void Tank1Camo3() => PaintCamo(1, 3);
    public void Tank2Camo1() => PaintCamo(2, 1);
    public void Tank2Camo2() => PaintCamo(2, 2);
    public void Tank2Camo3() => PaintCamo(2, 3);
    public void Tank3Camo1() => PaintCamo(3, 1);
    public void Tank3Camo2() => PaintCamo(3, 2);
    public void Tank3Camo3() => PaintCamo(3, 3);
    public void Tank4Camo1() => PaintCamo(4, 1);
    public void Tank4Camo2() => PaintCamo(4, 2);
    public void Tank4Camo3() => PaintCamo(4, 3);

    public void Flag1() => PaintFlag(1);
    public void Flag2() => PaintFlag(2);
    public void Flag3() => PaintFlag(3);
    public void Flag4() => PaintFlag(4);
    public void Flag5() => PaintFlag(5);
    public void Flag6() => PaintFlag(6);
    public void Flag7() => PaintFlag(7);
    public void Flag8() => PaintFlag(8);
    public void Flag9() => PaintFlag(9);
    public void Flag10() => PaintFlag(10);
    public void Flag11() => PaintFlag(11);
    public void Flag12() => PaintFlag(12);
    public void Flag13() => PaintFlag(13);
    public void Flag14() => PaintFlag(14);
    public void Flag15() => PaintFlag(15);
    public void Flag16() => PaintFlag(16);

    public void ActiveNext()
    {
        Nextbutton?.SetActive(true);
        Hand3?.SetActive(true);
    }

    // ---------- choosing ----------

    public void SelectCamo1Tank1() => SelectCamo(1, 1);
    public void SelectCamo2Tank1() => SelectCamo(1, 2);
    public void SelectCamo3Tank1() => SelectCamo(1, 3);
    public void SelectCamo1Tank2() => SelectCamo(2, 1);
    public void SelectCamo2Tank2() => SelectCamo(2, 2);
    public void SelectCamo3Tank2() => SelectCamo(2, 3);
    public void SelectCamo1Tank3() => SelectCamo(3, 1);
    public void SelectCamo2Tank3() => SelectCamo(3, 2);
    public void SelectCamo3Tank3() => SelectCamo(3, 3);
    public void SelectCamo1Tank4() => SelectCamo(4, 1);
    public void SelectCamo2Tank4() => SelectCamo(4, 2);
    public void SelectCamo3Tank4() => SelectCamo(4, 3);

    /// <summary>
    /// Scheme 1 needs neither the tank nor cash. Schemes 2 and 3 need the tank, then either a
    /// bought flag of 1 or enough cash; a refusal leaves the record as it was.
    /// </summary>
    void SelectCamo(int n, int c)
    {
        var menu = MainMenuManager.Instance;
        if (c == 1)
        {
            if (Camo(n) == 0) return;
            menu?.ShowCamoParticles();
            SetCamo(n, 0);
            PaintCamo(n, 1);
            return;
        }
        // Ownership is what the record says, not what the shop's own fields were given.
        if (PlayerRecord.Btank(n).Get(Store) != 1) { menu?.ShowErrorBuy(); return; }
        int bought = Bought(n, c);
        if (bought == 1)
        {
            menu?.ShowCamoParticles();
            PaintCamo(n, c);
            SetCamo(n, c - 1);
        }
        else if (bought == 0)
        {
            // With 450 cash, scheme 3 costs SchemePrices[2] = 300 and leaves 150. Exactly 300 is
            // enough; 299 is refused.
            int price = SchemePrices[c - 1];
            int cash = PlayerRecord.Cash.Get(Store);
            if (cash < price) { menu?.ShowErrorCash(); return; }
            menu?.ShowCamoParticles();
            PlayerRecord.Cash.Set(Store, cash - price);
            // Marked as bought in the same call that takes the cash, so a second press takes the
            // branch above and pays nothing.
            SetBought(n, c);
            PaintCamo(n, c);
            // Buying also selects: scheme 3 is stored as 2, which Start paints next time.
            SetCamo(n, c - 1);
            if (BuyButtons(n)[c - 2] is { } b) b.SetActive(false);
        }
    }

    public void SelectF1() => SelectFlag(1);
    public void SelectF2() => SelectFlag(2);
    public void SelectF3() => SelectFlag(3);
    public void SelectF4() => SelectFlag(4);
    public void SelectF5() => SelectFlag(5);
    public void SelectF6() => SelectFlag(6);
    public void SelectF7() => SelectFlag(7);
    public void SelectF8() => SelectFlag(8);
    public void SelectF9() => SelectFlag(9);
    public void SelectF10() => SelectFlag(10);
    public void SelectF11() => SelectFlag(11);
    public void SelectF12() => SelectFlag(12);
    public void SelectF13() => SelectFlag(13);
    public void SelectF14() => SelectFlag(14);
    public void SelectF15() => SelectFlag(15);
    public void SelectF16() => SelectFlag(16);

    void SelectFlag(int k)
    {
        // Comes before the early return, so pressing the flag already chosen still brings up the
        // next button.
        ActiveNext();
        if (Flagsint == k - 1) return;
        MainMenuManager.Instance?.playapplysound();
        // Field, record and model change in one go: flag 4 stores 3, and PaintFlag gets the
        // unshifted 4.
        Flagsint = k - 1;
        PlayerRecord.Flags.Set(Store, Flagsint);
        PaintFlag(k);
    }
}

/// <summary>The material swaps camouflage and flags are made of, shared by the garage and the mission tank.</summary>
public static class CamoPainting
{
    /// <summary>
    /// Paints a tank's renderers: [0] the hull (with two material slots, slot 0 the detail and slot 1 the body; with
    /// one, the body), [1] … [3] parts in the turret material. Each material list is read, changed and given back.
    /// </summary>
    public static void Paint(Renderer?[] renderers, Material? detail, Material? body, Material? turret)
    {
        // A missing hull is skipped without stopping the other parts from being painted.
        if (renderers.Length > 0 && renderers[0] is { } hull)
        {
            var mats = hull.Materials;
            // Which slot holds the body depends on the slot count, so a one-slot hull gets the
            // body and its detail material goes unused. Slots from 2 up stay as they are.
            if (mats.Length >= 2) { SetSlot(hull, 0, detail); SetSlot(hull, 1, body); }
            else SetSlot(hull, 0, body);
        }
        // Stops at index 3 or at the end of a shorter array; null entries are passed over by
        // SetSlot.
        for (int i = 1; i < renderers.Length && i <= 3; i++) SetSlot(renderers[i], 0, turret);
    }

    /// <summary>Puts <paramref name="material"/> in slot <paramref name="slot"/> of the renderer's list (nothing when either is missing).</summary>
    public static void SetSlot(Renderer? renderer, int slot, Material? material)
    {
        if (renderer == null || material == null) return;
        // The change is made on a clone, so an array someone else holds is not altered, and the
        // finished list is handed back through the property. Two calls in a row add up, since the
        // second reads what the first assigned.
        var mats = (Material[])renderer.Materials.Clone();
        // A slot the renderer lacks is ignored; the list is never lengthened.
        if (slot >= mats.Length) return;
        mats[slot] = material;
        renderer.Materials = mats;
    }
}
