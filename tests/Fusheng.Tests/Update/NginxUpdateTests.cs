/*
 * Runs the content update three times against a real nginx serving the packed folder, checking the
 * log, the files on disk and nginx's access log: once for changed content, once for a deleted
 * bundle and once with nothing left to do.
 */
using Fusheng.Core;
using Fusheng.Engine;
using Fusheng.Shell;

namespace Fusheng.Tests.Update;

public class NginxUpdateTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [NginxFact]
    public void The_update_runs_the_same_against_nginx_serving_the_packed_folder()
    {
        UpdateWorld.WriteContent(_world.Package, "v1");
        var online = UpdateWorld.WriteContent(_world.Served, "v2");
        using var nginx = NginxServer.Start(_world.Served, Path.Combine(_world.Root, "nginx"));
        _world.PointAt(nginx.Host);

        var first = _world.Run();
        // The local manifest already matches the server's here, so the second run must notice the
        // missing file itself to count one download.
        File.Delete(Path.Combine(_world.Local, GameConst.GameDataBundleName));
        var second = _world.Run();
        var third = _world.Run();

        Assert.True(first.Logged("need down files : 1"));
        Assert.True(second.Logged("need down files : 1"));
        Assert.True(third.Logged("not need down"));
        Assert.True(GameState.IsUpdateSuccess);
        Assert.Equal(online.ToBytes(), File.ReadAllBytes(Path.Combine(_world.Local, BundleManifest.BundleName)));
        Assert.Equal("gamedata v2", UpdateWorld.VersionOf(Path.Combine(_world.Local, GameConst.GameDataBundleName)));
        // The access log covers all three runs, so the ad bundle was not requested in any of them.
        Assert.DoesNotContain("addata", nginx.AccessLog);
        Assert.Contains("GET /HOT_UPDATA/DUN_UPDATA/Public_Server/gamedata", nginx.AccessLog);
    }
}
