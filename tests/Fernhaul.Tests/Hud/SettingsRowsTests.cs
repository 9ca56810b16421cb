using Fernhaul.Engine;
using Fernhaul.Hud;

namespace Fernhaul.Tests.Hud;

public class SettingsRowsTests
{
    /// <summary>
    /// Runtimes side by side (tests in parallel, worker hosts) read the settings rows while another
    /// adds its own: the reader gets the rows as they stand, never a failure.
    /// </summary>
    [Fact]
    public async Task The_rows_are_read_while_rows_are_added_elsewhere()
    {
        using var host = new HeadlessHost();
        using var stop = new CancellationTokenSource();
        var adding = Task.Run(() =>
        {
            for (var i = 0; !stop.IsCancellationRequested; i++)
                GameSettings.AddRows("zz-test-" + (i % 4), _ => []); // no rows: the screen stays as it is
        });
        try
        {
            for (var i = 0; i < 3000; i++) Assert.NotEmpty(GameSettings.All(host.Runtime));
        }
        finally
        {
            stop.Cancel();
            await adding;
        }
    }
}
