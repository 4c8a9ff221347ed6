using Ironvale.Engine;
using Ironvale.Engine.Storage;

namespace Ironvale.Game.Tests.Progress;

/// <summary>The record as components use it: through the world's store, in one run and across runs.</summary>
public sealed class RecordInWorldTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ironvale-record-world").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // The garage's purchase, reduced to its record writes.
    sealed class Buyer : Behaviour
    {
        public bool Buy;
        protected override void Update()
        {
            if (!Buy) return;
            Buy = false;
            var store = World.GetService<ISettingsStore>()!;
            PlayerRecord.Cash.Set(store, PlayerRecord.Cash.Get(store) - 500);
            PlayerRecord.Btank(3).Set(store, 1);
            PlayerRecord.Playertank.Set(store, 3);
            PlayerRecord.Ctank(3).Set(store, 1);
            PlayerRecord.Skintank(3).Set(store, 2);
        }
    }

    // The mission set-up's reads, every frame.
    sealed class Reader : Behaviour
    {
        public readonly List<(int tank, int upgrade, int skin)> Seen = new();
        protected override void Update()
        {
            var store = World.GetService<ISettingsStore>()!;
            int tank = PlayerRecord.Playertank.Get(store);
            Seen.Add((tank, tank > 0 ? PlayerRecord.Ctank(tank).Get(store) : -1, tank > 0 ? PlayerRecord.Skintank(tank).Get(store) : -1));
        }
    }

    [Fact]
    public void A_purchase_is_seen_by_the_very_next_read_and_by_the_next_run()
    {
        using (var t = new TestWorld())
        {
            t.World.SetService<ISettingsStore>(SqliteSettingsStore.Open(_dir, t.World.Log));
            PlayerRecord.Cash.Set(t.World.GetService<ISettingsStore>()!, 800);
            var buyer = t.World.CreateObject("Garage").AddComponent<Buyer>();
            var reader = t.World.CreateObject("Mission").AddComponent<Reader>();
            t.Frames(1);
            buyer.Buy = true;
            t.Frames(1);     // the buyer updates before the reader: the same frame's read sees the purchase
            Assert.Equal([(0, -1, -1), (3, 1, 2)], reader.Seen);
        }   // the world closes the store

        using var store = SqliteSettingsStore.Open(_dir, new Log { EchoToConsole = false });
        Assert.Equal(300, PlayerRecord.Cash.Get(store));
        Assert.Equal(3, PlayerRecord.Playertank.Get(store));
        Assert.Equal(1, PlayerRecord.Btank(3).Get(store));
        Assert.Equal(2, PlayerRecord.Skintank(3).Get(store));
    }
}
