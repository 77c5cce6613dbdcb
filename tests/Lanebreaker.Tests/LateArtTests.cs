/*
 * Measures whether art is served ready-made: once the preparation has run to its end, the test
 * asks for the art of each catalogue item and each shard step, and reads how many bytes the thread
 * allocated meanwhile.
 */
using Lanebreaker.Art;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

/// <summary>What the first frame does not show is painted after it; once that is done, equipping paints nothing.</summary>
public class LateArtTests
{
    [Fact]
    public async Task After_the_rest_is_painted_every_item_is_worn_and_every_shard_shown_without_painting()
    {
        var game = new GameHarness(seed: 5);
        var preparation = GamePreparation.Begin(GameSetup.DefaultContentRoot);
        preparation.Wait();
        await preparation.PaintTheRest();

        var catalogue = EquipmentManager.instance!.allEquipments;
        Assert.NotEmpty(catalogue);
        // The counter belongs to the current thread, so both readings must stay on one thread: no
        // await may come between them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int layers = 0;
        foreach (var item in catalogue)
        {
            var art = EquipmentArt.For(item);
            layers += art.Held.Count + art.HeldBack.Count + art.Worn.Count;
        }
        var tiers = ShardProgressionManager.instance!.tiers;
        for (int t = 0; t < tiers.Count; t++)
            for (int s = 0; s < tiers.stepsPerTier; s++) Assert.NotNull(ShardArt.For(tiers, t, s));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against a low count earned by empty art: ten items, for example, must yield at
        // least twenty layers.
        Assert.True(layers >= 2 * catalogue.Count, $"{layers} layers for {catalogue.Count} items");
        // Painting one item makes tens of kilobytes of pixels.
        Assert.True(allocated < 20_000, $"asking for every item and shard allocated {allocated:N0} bytes");
        game.AssertNoExceptions();
    }
}
