using Engine.Core;
using Xunit;

namespace Kelto.Tests;

public class VUIModuleTests : IDisposable
{
    private readonly KeltoHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_request_is_logged_and_its_callback_hears_false_later_never_inside_the_call(bool open)
    {
        _host.AddCallBackModule();
        var ui = new VUIModule();
        _host.registry.AddModule(ui);
        var heard = new List<bool>();

        bool accepted = open
            ? ui.OpenPanel("VFirstLoadingPanel", true, heard.Add)
            : ui.ClosePanel("VFirstLoadingPanel", false, heard.Add, false);

        Assert.False(accepted);
        Assert.Empty(heard);
        Assert.Contains(_host.Lines(LogLevel.Warning), l => l.Contains("VFirstLoadingPanel"));
        _host.Frames(1);
        Assert.Equal(new[] { false }, heard);
        _host.Frames(2);
        Assert.Single(heard);
        Assert.Equal(VDefine.Closed, ui.GetPanelState("VFirstLoadingPanel"));
    }
}
