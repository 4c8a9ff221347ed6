using System.CommandLine;
using Ironvale.Content.Ads;
using Ironvale.Engine;
using Ironvale.Engine.Services;

namespace Ironvale.App;

/// <summary>`--ads house|none|flaky`: how the desktop advert networks fill (flaky draws its failures from the run's seed).</summary>
public static class AdsOption
{
    public static readonly Option<string> Option = Create();

    static Option<string> Create()
    {
        var o = new Option<string>("--ads")
        {
            Description = "Advert stand-ins: house (the game's own cards, default), none (no fill), flaky (loads and shows fail at random from the seed).",
            DefaultValueFactory = _ => "house",
        };
        o.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string>();
            if (!AdFillPolicy.TryParseMode(v, out _)) r.AddError($"--ads must be one of house, none, flaky; got '{v}'.");
        });
        return o;
    }

    /// <summary>Gives the world the networks the options ask for.</summary>
    public static void Install(GameWorld world, RunOptions options)
    {
        AdFillPolicy.TryParseMode(options.Ads, out var mode);
        AdsContent.Install(world, mode, options.Seed);
    }
}
