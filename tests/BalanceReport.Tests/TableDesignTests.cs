/*
 * Ties the shipped price tables to the generator's output and to the pacing the model predicts
 * from them. One test compares the files' text with the generator's lines, the others parse the
 * same folder and run the model over it. A change to the generator therefore needs the files
 * written again before the pacing figures mean anything.
 */
namespace Plinkett.BalanceReport.Tests;

public class TableDesignTests
{
    [Fact]
    public void The_shipped_tables_are_what_the_generator_writes()
    {
        var dir = ModelAndReportTests.ShippedTables();
        // The match is exact: lines end in a bare newline, the last one included, so a carriage
        // return or a missing final newline fails.
        foreach (var (name, lines) in Design.Files())
            Assert.Equal(string.Join("\n", lines) + "\n", File.ReadAllText(Path.Combine(dir, name)));
    }

    [Fact]
    public void The_model_plays_the_shipped_tables_to_the_pacing_targets()
    {
        var tables = Tables.Read(ModelAndReportTests.ShippedTables());
        ModelRun Play(Player p) => PaceModel.Run(tables, p, 20 * 3600, launchSeconds: 390, after: 0);
        var calm = Play(Player.Calm);
        var steady = Play(Player.Steady);
        var bot = Play(Player.Bot);
        Assert.InRange(calm.LastPurchase!.Value / 3600, 6.5, 9);
        Assert.InRange(calm.LastPurchaseDay!.Value, 12, 16);
        Assert.Equal(0, calm.DaysWithoutPurchase);
        Assert.True(calm.LongestWait <= 30 * 60, $"calm waits {calm.LongestWait / 60:0.0} min");
        // A run that never buys has a null time, and comparing null with >= gives false, so it
        // fails here too.
        Assert.True(steady.LastPurchase >= 10 * 3600 && steady.LongestWait <= 45 * 60, $"steady {steady.LastPurchase / 3600:0.00} h, {steady.LongestWait / 60:0.0} min");
        Assert.True(bot.LastPurchase >= 4 * 3600 && bot.LongestWait <= 20 * 60, $"bot {bot.LastPurchase / 3600:0.00} h, {bot.LongestWait / 60:0.0} min");
        // Every price of an upgrade above the one before it.
        for (var k = 0; k < 3; k++)
            for (var row = 2; row < tables.MaxUpgradeLevel; row++) Assert.True(tables.Price(k, row) > tables.Price(k, row - 1), $"upgrade {k} row {row}");
    }

    [Fact]
    public void A_late_walk_level_is_priced_at_about_what_it_gives_beside_a_dig_level()
    {
        var tables = Tables.Read(ModelAndReportTests.ShippedTables());
        double walk = 0, dig = 0;
        for (var l = Design.EarlyRows + 1; l < tables.MaxUpgradeLevel; l++)
        {
            // Arguments run dig, walk, crew. Stopping below the top level keeps l + 1 inside the
            // tables.
            var at = PaceModel.Rate(tables, l, l, l);
            walk += PaceModel.Rate(tables, l, l + 1, l) - at;
            dig += PaceModel.Rate(tables, l + 1, l, l) - at;
        }
        // The model's gain of a walk level is a small share of a dig level's; its price is no larger a share.
        Assert.True(dig > 0);
        // The gains are summed before dividing, so one level where walking adds nothing, or
        // slightly less, does not decide the result.
        Assert.InRange(walk / dig, -0.05, 2 * Design.WalkShare);
        for (var row = Design.EarlyRows + 1; row < tables.MaxUpgradeLevel; row++)
            Assert.InRange((double)tables.Price(1, row) / tables.Price(0, row), 0, Design.WalkShare * 1.6);
    }
}
