using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using DiscordBugReport;
using Kovra.App.BugReport;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace Kovra.App.Tests.Menu;

/// <summary>The bug report from the start menu's help panel, against the content server's stand-ins on a real port.</summary>
public sealed partial class BugReportTests
{
    /// <summary>
    /// Matches a whole name such as logs_2026-03-14_09-05-07_0042.txt: date, time, then four
    /// digits. The anchors make a name with a folder in front of it fail.
    /// </summary>
    [GeneratedRegex(@"^logs_\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}_\d{4}\.txt$")]
    private static partial Regex LogName();

    [Fact]
    public async Task Report_uploads_the_log_posts_the_message_and_says_it_was_sent()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Fill(MenuWorld.Email, "Эффект не появляется\nна странице 3", consent: true);
        // Logged only after the menu is open, because the form collects log lines only while it is
        // enabled. The Cyrillic text also shows that the upload keeps UTF-8 intact.
        Debug.Log("Книга «Космос» открыта");

        Assert.True(m.SendAndWait(), "no result popup");

        var upload = Assert.Single(m.StandIns.Uploads);
        Assert.Matches(LogName(), upload.FileName);
        // The sequence is compared in order: the action field first, then the name of the file
        // field, then the file itself under its own name.
        Assert.Equal(["action=level upload", "file=file", "file:" + upload.FileName], upload.Parts);
        Assert.Equal("text/plain; charset=utf-8", upload.ContentType);
        var log = File.ReadAllText(m.StandIns.PathOf(upload.FileName), Encoding.UTF8);
        Assert.Contains("Книга «Космос» открыта", log, StringComparison.Ordinal);
        Assert.Contains("BatteryLevel: 0.5\nBatteryStatus: Discharging", log, StringComparison.Ordinal);
        // The empty deviceName shows that an unknown value keeps its label. The braces in the
        // model name must come through as plain text; treating the value as a format string would
        // break on them.
        Assert.Contains("\ndeviceModel: Test {PC} 1\ndeviceName: \ndeviceType: Desktop", log, StringComparison.Ordinal);

        var hook = Assert.Single(m.StandIns.Messages);
        Assert.EndsWith(MenuWorld.WebhookToken, hook.Path, StringComparison.Ordinal);
        Assert.Contains("/123456789012345678/", hook.Path, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(hook.Body);
        // The body may hold one member only, so nothing such as a user name can travel with the
        // message.
        Assert.Equal(["content"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var lines = doc.RootElement.GetProperty("content").GetString()!.Split('\n');
        // The first line is a key that differs between reports, so only its form is checked: 8
        // bytes written as 16 upper-case hex digits.
        Assert.Matches("^[0-9A-F]{16}$", lines[0]);
        // The typed message has a line break, so it takes up two entries here: the one with the
        // "text: " label and the one after it. The last line must link to the very file that was
        // uploaded above.
        Assert.Equal(["device: Test {PC} 1", "email: " + MenuWorld.Email, "text: Эффект не появляется", "на странице 3",
            m.Server.PublishedAddress + "/bugreport/files/" + upload.FileName], lines[1..]);

        Assert.Equal(BugReportController.SentText, m.PopupText);
        // textDelete is shown on success only; the test with the webhook answering 500 expects it
        // hidden.
        Assert.True(m.Form.popupPanel!.GetComponent<Kovra.App.Hub.PopupScriptHelper>()!.textDelete!.activeSelf);
        // A sent report resets the form: both fields and the consent are cleared, while the button
        // works again and the loading picture is gone.
        Assert.Equal("", m.Form.InpF_Email!.text);
        Assert.Equal("", m.Form.InpF_Message!.text);
        Assert.False(m.Form.toogle!.isOn);
        Assert.True(m.Form.buttonMessage!.interactable);
        Assert.False(m.Form.loadImage!.activeSelf);
    }

    [Fact]
    public async Task Two_presses_in_one_frame_send_one_report()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);
        // No frames are run here between this press and the send that follows, so the form has to
        // refuse the second one by its own state and not by a later update.
        m.Press("BugReportButton");
        Assert.True(m.SendAndWait());
        // Ten more frames give a second report the chance to turn up before the counts are taken.
        m.Frames(10);
        Assert.Single(m.StandIns.Uploads);
        Assert.Single(m.StandIns.Messages);
    }

    [Fact]
    public async Task Mail_program_opens_through_the_parent_gate_after_the_check_passed()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);
        Assert.True(m.SendAndWait());
        // Sending the report must not open the mail program by itself; the address opens only
        // after the gate has been answered correctly.
        Assert.Empty(m.World.Urls.Opened);
        Assert.True(m.Object("parentBG").activeSelf);
        // Compared by its ending because the gate puts its own words for adults in front of the
        // purpose.
        Assert.EndsWith(BugReportController.MailPurpose, m.Gate.purposeText!.text, StringComparison.Ordinal);

        m.Answer(right: true);

        Assert.Equal(["mailto:support@kovra.app?subject=KOVRA_BUG"], m.World.Urls.Opened);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: no consent, no address, a message of blanks
    /// only, two @ signs, and a hyphen right before a dot.
    /// </summary>
    public static TheoryData<string, string, bool> RefusedForms => new()
    {
        { MenuWorld.Email, "Текст", false },
        { "", "Текст", true },
        { MenuWorld.Email, "   ", true },
        { "reader@@example.by", "Текст", true },
        { "reader@example-.by", "Текст", true },
    };

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public async Task Form_that_fails_its_checks_sends_nothing_and_opens_no_mail(string email, string message, bool consent)
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Fill(email, message, consent);

        m.Press("BugReportButton");
        // There is no event to wait for when nothing should happen. Frames let the form's own
        // steps run, and the real delay gives a wrongly started request time to reach the servers
        // before they are checked.
        m.Frames(30);
        await Task.Delay(200);
        m.Frames(5);

        Assert.False(m.Form.isSend);
        Assert.Empty(m.StandIns.Uploads);
        Assert.Empty(m.StandIns.Messages);
        Assert.Empty(m.World.Urls.Opened);
        Assert.False(m.Object("parentBG").activeSelf);
        Assert.True(m.Form.buttonMessage!.interactable);
        Assert.Equal(email, m.Form.InpF_Email!.text);
        Assert.Equal(email.Length > 0 && email.Count(c => c == '@') != 1 || email.EndsWith("-.by", StringComparison.Ordinal), m.Form.emailHint!.gameObject.activeSelf);
    }

    [Fact]
    public async Task Webhook_answering_500_shows_the_failure_and_keeps_the_text()
    {
        await using var hook = await TestServer.StartAsync();
        hook.Status("/hook", 500, "boom");
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?> { [BugReportSettings.WebhookUrlTrueKey] = hook.Address + "/hook" });
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);

        Assert.True(m.SendAndWait());

        Assert.Single(m.StandIns.Uploads);
        // Exactly one request means that an answer of 500 is not retried.
        Assert.Equal(1, hook.RequestCount("/hook"));
        Assert.Equal(BugReportController.FailedText, m.PopupText);
        Assert.False(m.Form.popupPanel!.GetComponent<Kovra.App.Hub.PopupScriptHelper>()!.textDelete!.activeSelf);
        Assert.True(m.Form.buttonMessage!.interactable);
        Assert.False(m.Form.loadImage!.activeSelf);
        // Unlike after a success, the address stays in the field, so the user can send again
        // without typing it anew.
        Assert.Equal(MenuWorld.Email, m.Form.InpF_Email!.text);
        Assert.Contains(m.World.Log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("Discord bug report Error 3\uFF1A", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Upload_endpoint_down_ends_the_send_as_a_failure_without_posting()
    {
        int closedPort;
        // Starting a server and disposing it at once yields a port that was free a moment ago, so
        // the upload is refused quickly instead of waiting for a timeout.
        await using (var gone = await TestServer.StartAsync()) closedPort = new Uri(gone.Address).Port;
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?> { [BugReportSettings.UploadUrlKey] = $"http://127.0.0.1:{closedPort}/upload" });
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);
        // Left over from an earlier report: a failed upload must not read as success because of it.
        DiscordManager.instance!.isComplete = true;

        Assert.True(m.SendAndWait());

        Assert.Equal(BugReportController.FailedText, m.PopupText);
        Assert.False(m.Form.loadImage!.activeSelf);
        Assert.True(m.Form.buttonMessage!.interactable);
        // The upload comes before the message, so a failed upload has to stop the send before the
        // webhook is called.
        Assert.Empty(m.StandIns.Messages);
        Assert.True(m.World.Log.Contains("Discord bug report Error: "));
    }

    [Fact]
    public async Task Report_without_a_webhook_address_uploads_nothing_and_fails()
    {
        // Both webhook keys are blanked, since one of them left set could still supply an address.
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?>
        {
            [BugReportSettings.WebhookUrlKey] = "", [BugReportSettings.WebhookUrlTrueKey] = "",
        });
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);

        Assert.True(m.SendAndWait());

        Assert.Equal(BugReportController.FailedText, m.PopupText);
        // With nowhere to post to, the log must not leave the machine either: the address is
        // checked before the upload starts.
        Assert.Empty(m.StandIns.Uploads);
        Assert.True(m.World.Log.Contains("no webhook address is set"));
    }

    [Fact]
    public async Task Log_never_holds_a_webhook_address_or_token_and_the_upload_has_them_redacted()
    {
        await using var hook = await TestServer.StartAsync();
        // The 404 makes the post fail, which drives the app through its failure logging, where an
        // address could slip into a line.
        hook.Status("/api/webhooks/1/" + MenuWorld.WebhookToken, 404);
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?>
        {
            [BugReportSettings.WebhookUrlTrueKey] = hook.Address + "/api/webhooks/1/" + MenuWorld.WebhookToken,
        });
        m.Open();
        m.Fill(MenuWorld.Email, "Текст", consent: true);
        // Something else in the app happened to log an address with the token while the form was open.
        Debug.Log("retrying " + hook.Address + "/api/webhooks/1/" + MenuWorld.WebhookToken);
        Assert.True(m.SendAndWait());
        Assert.Equal(BugReportController.FailedText, m.PopupText);

        var upload = File.ReadAllText(m.StandIns.PathOf(Assert.Single(m.StandIns.Uploads).FileName));
        Assert.DoesNotContain(MenuWorld.WebhookToken, upload, StringComparison.Ordinal);
        Assert.Contains(LogRedaction.Mark, upload, StringComparison.Ordinal);
        // The app's own lines: none names a webhook (the one above came from the test).
        var own = m.World.Log.Lines.Where(l => !l.Message.StartsWith("retrying ", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(own, l => l.Message.Contains(MenuWorld.WebhookToken, StringComparison.Ordinal) || l.Message.Contains("/api/webhooks/", StringComparison.Ordinal));
        Assert.DoesNotContain(own, l => l.Message.Contains(m.WebhookTrue, StringComparison.Ordinal));
    }

    [Fact]
    public void Webhook_addresses_are_not_taken_from_the_shipped_settings_file()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("appsettings.json"), """{"BugReport":{"WebhookUrl":"https://chat.example/api/webhooks/1/shipped","UploadUrl":"https://up.example/u"}}""");
        File.WriteAllText(dir.File("settings.json"), """{"BugReport":{"WebhookUrlTrue":"https://chat.example/api/webhooks/2/user"}}""");
        // Both files are merged into one configuration, so a plain lookup of WebhookUrl would find
        // the shipped address. The empty result expected below shows that the source file counts
        // for webhooks, while UploadUrl from the same file is accepted.
        var settings = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddJsonFile(dir.File("appsettings.json"))
            .AddJsonFile(dir.File("settings.json"))
            .Build();
        var services = new EngineServices { DataPath = dir.Path, Settings = settings, LogSink = new RecordingLogSink() };
        using var host = new Kovra.Engine.Hosting.HeadlessHost(services);
        // BugReportSettings is read through static members, so the runtime that holds these
        // settings has to be current first.
        host.Runtime.MakeCurrent();

        Assert.Equal("", BugReportSettings.WebhookUrl);
        Assert.Equal("https://chat.example/api/webhooks/2/user", BugReportSettings.WebhookUrlTrue);
        Assert.Equal("https://up.example/u", BugReportSettings.UploadUrl);
    }

    [Fact]
    public async Task Upload_address_carries_a_fresh_cache_buster_and_any_server_taking_the_form_will_do()
    {
        await using var up = await TestServer.StartAsync();
        // The answer is a bare "OK" with no file address in it, and that is enough for the send to
        // go on to the message.
        up.Text("/upload.php", "OK");
        await using var m = await MenuWorld.StartAsync(settings: new Dictionary<string, string?> { [BugReportSettings.UploadUrlKey] = up.Address + "/upload.php" });
        m.Open();
        m.Fill(MenuWorld.Email, "Первый", consent: true);
        Assert.True(m.SendAndWait());
        // The first popup has to be gone before the second send, or the old result could be taken
        // for the new one.
        m.Form.ClosePopup();
        m.Fill(MenuWorld.Email, "Второй", consent: true);
        Assert.True(m.SendAndWait());

        var asked = up.Requests.Where(r => r.StartsWith("/upload.php", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, asked.Count);
        // The recorded requests include the query, for example /upload.php?r=407. Only the form of
        // the number is checked, one to five digits.
        Assert.All(asked, r => Assert.Matches(@"^/upload\.php\?r=\d{1,5}$", r));
        Assert.Equal(BugReportController.SentText, m.PopupText);
        Assert.Equal(2, m.StandIns.Messages.Count);
    }

    [Fact]
    public void Log_file_gets_the_secret_lines_redacted()
    {
        using var dir = new TempDir();
        var secret = "https://chat.example/api/webhooks/123456789012345678/" + MenuWorld.WebhookToken;
        // The block has to end before the file is read back, because disposing the sink closes the
        // file.
        using (var file = new ConsoleLogSink(dir.File("kovra.log"), echo: false))
        {
            // The sink is told one full address. The three lines try that address, its token on
            // its own, and a webhook that is not in the list and can only be caught by the look of
            // its address.
            var sink = new RedactingLogSink(file, [secret]);
            sink.Write(LogType.Error, "failed to post to " + secret);
            sink.Write(LogType.Log, "token alone: " + MenuWorld.WebhookToken);
            sink.Write(LogType.Log, "another hook https://discord.com/api/webhooks/99/abcdefgh");
        }
        var text = File.ReadAllText(dir.File("kovra.log"));
        Assert.DoesNotContain(MenuWorld.WebhookToken, text, StringComparison.Ordinal);
        Assert.DoesNotContain("abcdefgh", text, StringComparison.Ordinal);
        // One mark per line gives three, so each secret is replaced once as a whole and not piece
        // by piece. The mark is escaped because it is used as a pattern.
        Assert.Equal(3, Regex.Matches(text, Regex.Escape(LogRedaction.Mark)).Count);
    }

    [Fact]
    public async Task Second_report_carries_only_what_was_logged_after_the_first()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Fill(MenuWorld.Email, "Первый", consent: true);
        // Must be logged before the first send; it is the line that may not come back in the
        // second upload.
        Debug.Log("line of the first report");
        Assert.True(m.SendAndWait());
        m.Form.ClosePopup();
        Debug.Log("line of the second report");
        m.Fill(MenuWorld.Email, "Второй", consent: true);
        Assert.True(m.SendAndWait());

        Assert.Equal(2, m.StandIns.Uploads.Count);
        var second = File.ReadAllText(m.StandIns.PathOf(m.StandIns.Uploads[1].FileName));
        Assert.Contains("line of the second report", second, StringComparison.Ordinal);
        Assert.DoesNotContain("line of the first report", second, StringComparison.Ordinal);
        // A single battery line shows that the device block of the first report was not carried
        // over into the second.
        Assert.Single(Regex.Matches(second, "BatteryLevel: "));
    }

    [Fact]
    public void Log_collection_is_bounded_and_keeps_the_newest_lines()
    {
        using var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        var script = new GameObject("form").AddComponent<DiscordBugReportScript>();
        // Each entry is 999 characters plus a number of one to four digits, so the 3000 entries
        // come to about three million characters.
        var line = new string('x', 999);
        for (int i = 0; i < 3000; i++) Debug.Log(line + i.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Trimming may drop older text but has to leave at least half of the limit. The last entry
        // must survive, and the leading line break shows that the cut does not fall inside a line.
        Assert.InRange(script.logs.Length, DiscordBugReportScript.MaxLogChars / 2, DiscordBugReportScript.MaxLogChars);
        Assert.EndsWith("2999\n", script.logs.ToString(), StringComparison.Ordinal);
        Assert.StartsWith("\n", script.logs.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Collector_hears_the_log_only_while_enabled()
    {
        using var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        var script = new GameObject("form").AddComponent<DiscordBugReportScript>();
        Debug.Log("while open");
        // Deactivating the object disables its component, which must stop listening. The exact
        // comparison below also fixes the form of an entry: a line break, the message, a line
        // break.
        script.gameObject.SetActive(false);
        Debug.LogWarning("while closed");
        Assert.Equal("\nwhile open\n", script.logs.ToString());
    }

    public static TheoryData<string, bool> EmailCases => new()
    {
        { "reader@example.by", true },
        { "a@b", true },
        { "@b", true },
        { "reader@ex@ample.by", false },
        { "reader@example-.by", false },
        { "reader@ex--ample.by", false },
        { "reader@example.by-", false },
        { "reader.example.by", false },
        { "", false },
        { new string('a', 250) + "@b.by", false },
        { new string('a', 240) + "@b.by", true },
    };

    [Theory]
    [MemberData(nameof(EmailCases))]
    public void Email_check_matches_the_address_rules(string email, bool passes)
        => Assert.Equal(passes, DiscordBugReportScript.RegularExpressionsImage(email));

    [Fact]
    public void Email_check_decides_quickly_on_a_hostile_text()
    {
        // 2 + 240 + 1 = 243 characters is shorter than an address that the cases above accept, so
        // length alone cannot turn it away and the pattern really has to work through the hyphens.
        var hostile = "a@" + string.Concat(Enumerable.Repeat("-", 240)) + ".";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(DiscordBugReportScript.RegularExpressionsImage(hostile));
        Assert.False(DiscordBugReportScript.RegularExpressionsImage(new string('@', 10_000)));
        // The bound is generous so that a slow machine passes, while a pattern that backtracks
        // exponentially would not.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Chat_message_keeps_to_one_member_pings_no_one_and_fits_the_limit()
    {
        // The text tries to close the JSON string and add members, contains three kinds of
        // mention, and is long enough to need shortening.
        var text = "\"}, \"username\": \"admin\", \"x\": {\"@everyone <@&123> @here " + new string('я', 3000);
        var message = DiscordManager.ChatMessage("ABCDEF0123456789", "PC", "a@b.by", text, "http://x/files/logs_1.txt");
        using var doc = JsonDocument.Parse(DiscordManager.Body(message));

        Assert.Equal(["content"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var content = doc.RootElement.GetProperty("content").GetString()!;
        // Reading the body back gives the same message, so the JSON escaping loses nothing, and
        // the mentions below must already have been broken up by ChatMessage.
        Assert.Equal(message, content);
        Assert.True(content.Length <= DiscordManager.MaxContentLength);
        // The file address comes last and must survive whole, so any shortening has to come out of
        // the user's text.
        Assert.EndsWith("\nhttp://x/files/logs_1.txt", content, StringComparison.Ordinal);
        Assert.StartsWith("ABCDEF0123456789\ndevice: PC\nemail: a@b.by\ntext: ", content, StringComparison.Ordinal);
        Assert.DoesNotContain("@everyone", content, StringComparison.Ordinal);
        Assert.DoesNotContain("@here", content, StringComparison.Ordinal);
        Assert.DoesNotContain("<@&", content, StringComparison.Ordinal);
    }

    [Fact]
    public void Device_block_lists_every_label_in_order_with_unknown_values_empty()
    {
        // Only three facts are set; the others show how an unknown value is written. The battery
        // level becomes -1, the rest checked here stay empty after their label.
        var block = BugReportController.DeviceBlock(new DeviceFacts { DeviceModel = "{0} {1}", ProcessorCount = 4, SupportsGyroscope = false });
        var lines = block.Split('\n');

        Assert.Equal(52, lines.Length);
        Assert.Equal("BatteryLevel: -1", lines[0]);
        Assert.Equal("deviceModel: {0} {1}", lines[3]);
        Assert.Equal("deviceName: ", lines[4]);
        // The label deviceName stands in the block twice, at positions 4 and 6, and some labels
        // have no colon. Positions and spelling are both part of what is checked.
        Assert.Equal("deviceName: ", lines[6]);
        Assert.Equal("graphicsShaderLevel ", lines[15]);
        Assert.Equal("processorCount: 4", lines[22]);
        Assert.Equal("supportsGyroscope False", lines[37]);
        Assert.Equal("usesReversedZBuffer: ", lines[51]);
    }

    [Fact]
    public void Names_and_keys_have_their_forms()
    {
        // The clock is fixed at a time with single-digit parts, so the name has to pad them:
        // 9:05:07 becomes 09-05-07.
        using var w = new TestWorld("http://127.0.0.1:9", now: new DateTime(2026, 3, 14, 9, 5, 7));
        w.Runtime.MakeCurrent();
        Assert.Matches(@"^bugScreen_2026-03-14_09-05-07_\d{4}\.png$", BugReportController.ScreenShotName());
        Assert.Matches("^[0-9A-F]{16}$", DiscordBugReportScript.CreateKey(8));
        // Each byte gives two digits, leading zero included: 0 is 00, 255 is FF and 10 is 0A.
        Assert.Equal("00FF0A", DiscordBugReportScript.BytesToHexString([0, 255, 10]));
    }
}
