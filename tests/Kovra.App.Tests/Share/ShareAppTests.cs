using System.Diagnostics;
using Kovra.App.Share;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Share;

/// <summary>
/// The whole road as a reader takes it, the app run as its own process in a window with the
/// desk simulator and the embedded content server: download the sample book, open it, lay its
/// page, take a framed and a full-screen picture and share each. The share opener is a program
/// of the test that writes down the arguments it was started with.
/// </summary>
[Collection("window")]
public sealed class ShareAppTests
{
    [WindowFact]
    public async Task From_the_library_to_a_shared_picture_in_the_gallery()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data"), gallery = Path.Combine(dir.Path, "gallery"), opened = Path.Combine(dir.Path, "opened.txt");
        var opener = Path.Combine(dir.Path, "opener");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s|%s\\n' \"$#\" \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var script = Path.Combine(dir.Path, "share.script");
        File.WriteAllText(script, """
            wait-scene Preloader 60
            click AcceptedPrivacyNotice
            wait-scene HubJournal 60
            click btnLoad
            wait-object btnDelete 120
            wait-frames 2
            click OpenUIBook
            wait-object btnPlay 30
            wait 0.5
            click btnPlay
            wait-scene main 30
            wait-no-text "ИНИЦИАЛИЗАЦИЯ" 60
            sim-page 1
            wait-object container_kosmos_planet 30
            wait 1
            click Share
            wait 0.3
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait-text "Изоображение сохранено в галерею!" 5
            click ButtonShare
            wait 0.5
            click fullScreenBtn
            wait 0.3
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait 0.5
            click ButtonShare
            wait 0.5
            click ButtonClose
            wait-object OnBackHub 5
            quit
            """);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     AppBuild.Dll(), "--headless-window", "--data", data, "--sample", GeneratedSample.Root, "--camera", "sim", "--script", script,
                     "--set:Gallery:Folder=" + gallery, "--set:Share:Opener=" + opener, "--max-seconds", "180",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["OPENCV_LOG_LEVEL"] = "ERROR";
        using var app = Process.Start(psi)!;
        var stdout = app.StandardOutput.ReadToEndAsync();
        var stderr = app.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(app.WaitForExit(200_000), "the app did not end");
            var said = await stdout + await stderr;
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: " + string.Join("\n", said.Split('\n').TakeLast(8)));
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }

        var album = Path.Combine(gallery, ScreenShare.GalleryAlbum);
        var files = Directory.GetFiles(album).Order().ToArray();
        Assert.Equal(["My photo 1.png", "My photo 2.png"], files.Select(Path.GetFileName));
        var framed = Texture2D.LoadFile(files[0])!;
        var whole = Texture2D.LoadFile(files[1])!;
        Assert.Equal((540, 720), (framed.width, framed.height));
        Assert.Equal((540, 960), (whole.width, whole.height));
        // The planet stands in the middle of both.
        foreach (var picture in new[] { framed, whole })
        {
            int warm = 0;
            for (int y = 440; y < 520; y += 4)
                for (int x = 230; x < 310; x += 4)
                    if (picture.GetPixel(x, y) is var c && c.r > 0.55f && c.r - c.b > 0.3f) warm++;
            Assert.True(warm > 200, $"only {warm} of 400 pixels of the planet");
        }
        // The opener was started twice, each time with the one path of the saved picture, spaces and all.
        Assert.Equal(files.Select(f => "1|" + f), File.ReadAllLines(opened));
    }
}
