/*
 * Plays videos over HTTP from a local test server and checks the results from preparation to
 * playback. Each test starts the server first and builds the world on its address, then steps the
 * host until the player reports a state or an error. The server's request count and the cache
 * folder show what was downloaded and kept.
 */
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.App.Tests.Ar;

/// <summary>A video played from an http address of a real server, picture and sound track; a missing one is an error.</summary>
public sealed class RemoteVideoTests
{
    [Fact]
    public async Task A_video_from_an_http_address_plays_its_picture_and_its_sound_track()
    {
        await using var server = await TestServer.StartAsync();
        // Takes the first match in the generated sample; the index throws if the sample has no
        // rocket video.
        var rocket = Directory.GetFiles(GeneratedSample.Root, "kosmos_rocket.mp4", SearchOption.AllDirectories)[0];
        server.Bytes("/v/rocket.mp4", File.ReadAllBytes(rocket), "video/mp4");
        using var world = new TestWorld(server.Address, video: true);
        world.Runtime.MakeCurrent();
        var go = new GameObject("screen");
        // The AudioSource is only placed on the same object and never handed to the player, so a
        // clip appearing on it shows that the player found it there.
        var sound = go.AddComponent<AudioSource>();
        var vp = go.AddComponent<VideoPlayer>();
        vp.playOnAwake = false;
        vp.url = server.Address + "/v/rocket.mp4";
        vp.Prepare();
        Assert.True(world.Host.RunUntil(() => vp.isPrepared && sound.clip is not null, 30), "the remote video did not open with its track: " + string.Join(" | ", world.Log.Lines.Select(l => l.Message)) + " prepared " + vp.isPrepared + " requests " + string.Join(",", server.Requests));
        Assert.Equal((320, 180, 15f), (vp.width, vp.height, vp.frameRate));
        vp.Play();
        Assert.True(world.Host.RunUntil(() => vp.frame > 5 && sound.isPlaying, 20));
        // Downloaded once into the cache; picture and track are read from there, and so is the next player's.
        var again = new GameObject("again").AddComponent<VideoPlayer>();
        again.playOnAwake = false;
        again.url = vp.url;
        again.Prepare();
        Assert.True(world.Host.RunUntil(() => again.isPrepared, 20));
        Assert.Equal(1, server.RequestCount("/v/rocket.mp4"));
        }

    [Fact]
    public async Task A_video_the_server_does_not_have_reports_an_error_with_the_status()
    {
        await using var server = await TestServer.StartAsync();
        using var world = new TestWorld(server.Address, video: true);
        world.Runtime.MakeCurrent();
        var vp = new GameObject("screen").AddComponent<VideoPlayer>();
        string? error = null;
        vp.errorReceived += (_, m) => error = m;
        vp.url = server.Address + "/v/missing.mp4";
        // Play is called without Prepare, so opening the address, and failing at it, must follow
        // from Play alone.
        vp.Play();
        Assert.True(world.Host.RunUntil(() => error is not null, 20));
        Assert.Contains("404", error);
        // A cache folder that was never created counts as empty. Any file in it would mean that
        // something of the failed download was kept.
        Assert.Empty(Directory.Exists(world.Data("cache/video")) ? Directory.GetFiles(world.Data("cache/video")) : []);
    }
}
