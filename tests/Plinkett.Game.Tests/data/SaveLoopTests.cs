using Plinkett.Game.Data;
namespace Plinkett.Game.Tests;

public class SaveLoopTests
{
    /// <summary>
    /// A real child process saves the record over and over and is killed at random moments: the record
    /// left behind must always load, untouched by recovery, holding the last save or the one before.
    /// </summary>
    [Fact]
    public void Every_record_left_by_a_killed_saver_loads()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-saveloop-" + Guid.NewGuid().ToString("N"));
        var dll = typeof(Plinkett.SaveLoop.Program).Assembly.Location;
        var random = new Random(11);
        try
        {
            var last = -1;
            for (var kill = 1; kill <= 40; kill++)
            {
                Plinkett.SaveLoop.Program.KillOnce(dll, dir, DataTestHost.TestKey, random.Next(0, 40));
                Assert.Empty(Directory.GetFiles(Path.Combine(dir, "Save"), "*.damaged-*"));
                var money = StoredNumber.Parse(DataTestHost.ReadSaved(Path.Combine(dir, "Save", "Account.dat")).mItemList[7].mValue);
                Assert.True(money >= last, $"kill {kill}: the money went back from {last} to {money}");
                last = money;
            }
            Assert.True(last > 40, "the children really saved");
            Assert.Equal(last.ToString(System.Globalization.CultureInfo.InvariantCulture), Plinkett.SaveLoop.Program.Show(dir, DataTestHost.TestKey));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
