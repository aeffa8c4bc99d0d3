using System.CommandLine;
using Varnok.Net;

namespace Varnok.RoomServer;

/// <summary>The room server's command-line options.</summary>
public static class ServerCommand
{
    public static void AddTo(Command cmd, Func<RoomServerOptions, int> run)
    {
        var bind = new Option<string>("--bind") { Description = "Address to listen on.", DefaultValueFactory = _ => "0.0.0.0", HelpName = "ADDRESS" };
        var port = new Option<int>("--port") { Description = "UDP port.", DefaultValueFactory = _ => NetSettings.DefaultPort, HelpName = "N" };
        var appId = new Option<string>("--app-id") { Description = "Application id that clients must present.", DefaultValueFactory = _ => NetSettings.DefaultAppId, HelpName = "ID" };
        var appVersion = new Option<string>("--app-version") { Description = "Application version that clients must present ('*' accepts any).", DefaultValueFactory = _ => NetSettings.DefaultAppVersion, HelpName = "V" };
        var maxRooms = new Option<int>("--max-rooms") { Description = "Most rooms held at once.", DefaultValueFactory = _ => 1000, HelpName = "N" };
        foreach (var o in new Option[] { bind, port, appId, appVersion, maxRooms }) cmd.Options.Add(o);
        cmd.SetAction(r =>
        {
            string v = r.GetValue(appVersion)!;
            return run(new RoomServerOptions
            {
                BindAddress = r.GetValue(bind)!, Port = r.GetValue(port), AppId = r.GetValue(appId)!,
                AppVersion = v == "*" ? null : v, MaxRooms = r.GetValue(maxRooms),
            });
        });
    }
}
