/*
 * Checks sharing at three depths: the request and proxy of the sharing package, PicturesShareSheet
 * writing into real temporary folders, and the menu's share button in a running GameRig. The small
 * fakes here stand in for the outside world: HeldSheet keeps requests until a test calls their
 * Callback, and TestClipboard either takes the text or refuses it. A request travels from
 * ShareData through ToShareRequest to a sheet, and the answer comes back through the callback as a
 * ShareResult and a target. Tests then compare that answer with the files, clipboard text, notices
 * and log lines left behind.
 */
using Microsoft.Extensions.Time.Testing;
using R3;
using Vextrel.Sharing;
using Zorvik.Desktop.Sharing;
using Zorvik.Engine.Logging;
using Zorvik.Engine.Platform;
using Zorvik.Tests.Audio;
using Zorvik.Tests.Desktop;
using Zorvik.Tests.Rounds;
using Zorvik.Ui;

namespace Zorvik.Tests.Services;

/// <summary>The sharing package, the desktop's pictures-folder share layer under it, and the menu's share button over the whole game.</summary>
public class SharingTests
{
    /// <summary>
    /// Red rises from left to right, green from top to bottom, and blue switches between 0 and 200
    /// from pixel to pixel, so a swapped axis or colour channel shows up in a test that reads a
    /// pixel back. Alpha is 255 throughout.
    /// </summary>
    private static Picture Checker(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Pixels lie row by row with four bytes each: in a picture 4 wide, x = 1, y = 2 starts
            // at (2 * 4 + 1) * 4 = 36.
            var i = (y * width + x) * 4;
            // Dividing by width - 1 makes the last column reach exactly 255. Math.Max keeps a
            // picture one pixel wide from dividing by zero.
            rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
            rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
            rgba[i + 2] = (byte)((x + y) % 2 * 200);
            rgba[i + 3] = 255;
        }
        return new Picture(width, height, rgba);
    }

    /// <summary>The share facility's edge: keeps each request and answers when the test says.</summary>
    private sealed class HeldSheet : IShareSheet
    {
        public List<ShareRequest> Requests { get; } = new();

        /// <summary>
        /// Nothing is answered here, so a test can look at the state between the request and its
        /// answer, or answer after the subscriber has gone.
        /// </summary>
        public void Share(ShareRequest request) => Requests.Add(request);
    }

    /// <summary>
    /// A refused text is not stored, so Text stays null both when nothing was copied and when
    /// copying failed.
    /// </summary>
    private sealed class TestClipboard(bool works) : IClipboard
    {
        public string? Text { get; private set; }

        public bool TrySetText(string text, out string problem)
        {
            problem = works ? "" : "the clipboard is taken";
            if (works) Text = text;
            return works;
        }
    }

    [Theory]
    [InlineData("Come and play", true)]
    [InlineData("Come and play", false)]
    [InlineData("", true)]
    [InlineData(null, false)]
    public void A_share_request_carries_the_text_only_when_there_is_one_and_the_picture_as_Image_png(string? text, bool withPicture)
    {
        var picture = withPicture ? Checker(4, 3) : null;
        // Both Add calls are made even with null, so the builder has to accept a missing text or
        // picture and leave it out of the request.
        var request = new ShareData().AddText(text).AddTexture(picture).ToShareRequest();

        Assert.Equal(string.IsNullOrEmpty(text) ? null : text, request.Text);
        if (withPicture)
        {
            var file = Assert.Single(request.Files);
            Assert.Equal("Image.png", file.FileName);
            // The request holds the same Picture object; at this stage it has not been encoded or
            // copied.
            Assert.Same(picture, file.Image);
        }
        else Assert.Empty(request.Files);
    }

    [Theory]
    [InlineData(ShareResult.Shared)]
    [InlineData(ShareResult.NotShared)]
    [InlineData(ShareResult.Unknown)]
    public void Shared_gives_one_event_and_completion_anything_else_an_error_naming_the_result(ShareResult result)
    {
        var sink = new MemoryLogSink();
        var sheet = new HeldSheet();
        var proxy = new PlatformShareProxy(sheet, new Log(sink));
        var events = 0;
        // Null means the stream has not ended yet, which a plain Result could not express.
        Result? end = null;
        using var subscription = proxy.ShareIt(new ShareData().AddText("hi")).Subscribe(_ => events++, r => end = r);

        var request = Assert.Single(sheet.Requests);
        // Until the callback runs, the stream must stay open.
        Assert.Null(end);
        request.Callback!(result, "target-1");

        Assert.NotNull(end);
        if (result == ShareResult.Shared)
        {
            Assert.Equal(1, events);
            Assert.True(end.Value.IsSuccess);
        }
        else
        {
            Assert.Equal(0, events);
            Assert.True(end.Value.IsFailure);
            Assert.Contains(result.ToString(), end.Value.Exception.Message);
        }
        // The log line is expected for all three results, success included, and carries the
        // target, which the event count and the end result do not show.
        Assert.Contains(sink.Lines, l => l.Message == $"PlatformShareProxy: share result {result}, target 'target-1'");
    }

    [Fact]
    public void A_share_given_up_before_its_answer_still_logs_the_answer_and_each_subscription_is_one_share()
    {
        var sink = new MemoryLogSink();
        var sheet = new HeldSheet();
        var stream = new PlatformShareProxy(sheet, new Log(sink)).ShareIt(new ShareData().AddText("hi"));
        var events = 0;
        // Subscribing is what sends the request, so disposing at once does not take it back: two
        // subscriptions leave two requests on the sheet.
        stream.Subscribe(_ => events++).Dispose();
        stream.Subscribe(_ => events++).Dispose();
        Assert.Equal(2, sheet.Requests.Count);
        // The answer arrives after the subscriber has left. It must not reach the event counter,
        // yet it still has to be logged.
        sheet.Requests[0].Callback!(ShareResult.Shared, "x");
        Assert.Equal(0, events);
        Assert.Contains(sink.Lines, l => l.Message.StartsWith("PlatformShareProxy: share result Shared", StringComparison.Ordinal));

        var editorSink = new MemoryLogSink();
        // The editor's service needs no sheet and no callback: it gives its one event by itself
        // and writes the text to the log.
        Assert.Single(new SharingServiceEditor(new Log(editorSink)).ShareIt(new ShareData().AddText("hello")).Collect());
        Assert.Equal("SHARE SERVICE: <color=green>hello</color>", Assert.Single(editorSink.Lines).Message);
    }

    public static TheoryData<string> FolderCases() => new() { "fresh", "existing", "a file", "under a file", "read-only" };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void Pictures_are_written_as_dated_PNGs_and_a_folder_that_cannot_be_used_gives_NotShared_and_one_line(string folderCase)
    {
        // The last case relies on /proc, so on other systems it returns before checking anything.
        if (folderCase == "read-only" && !OperatingSystem.IsLinux()) return;
        using var temp = new TempFolder();
        // In the fresh case neither Pictures nor Zorvik exists yet, so the sheet has to create
        // both levels. The two file cases get their blocking file just below, before the sheet is
        // used.
        var folder = folderCase switch
        {
            "fresh" => Path.Combine(temp.Path, "Pictures", "Zorvik"),
            "existing" => Directory.CreateDirectory(Path.Combine(temp.Path, "Zorvik")).FullName,
            "a file" => temp.File("Zorvik"),
            "under a file" => Path.Combine(temp.File("Pictures"), "Zorvik"),
            // Nobody, root included, can make a folder in /proc.
            _ => "/proc/zorvik-pictures",
        };
        if (folderCase == "a file") File.WriteAllText(folder, "not a folder");
        if (folderCase == "under a file") File.WriteAllText(temp.File("Pictures"), "not a folder");
        var usable = folderCase is "fresh" or "existing";
        var sink = new MemoryLogSink();
        var notices = new Notices();
        var clipboard = new TestClipboard(works: true);
        // The fake clock stands still unless advanced, so both pictures fall in the same second
        // and compete for one name. With the zone fixed to UTC, the expected name is the same on
        // every machine.
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 15, 9, 26, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        var sheet = new PicturesShareSheet(() => folder, clipboard, time, notices, new Log(sink));

        var answers = new List<(ShareResult Result, string Target)>();
        var request = new ShareData().AddText("Come and play").AddTexture(Checker(64, 36)).ToShareRequest()
            .SetCallback((r, t) => answers.Add((r, t)));
        // The order matters: the shared picture takes the plain dated name and the screenshot
        // after it has to step aside to the one ending in (2).
        sheet.Share(request);
        var screenshot = sheet.SaveScreenshot(Checker(32, 18));

        // There must be exactly one answer in the failing cases too, or a caller would wait for
        // ever or be told twice.
        var answer = Assert.Single(answers);
        if (usable)
        {
            Assert.Equal(ShareResult.Shared, answer.Result);
            // On success the target is the file written; on failure it is the folder that could
            // not be used.
            Assert.Equal(Path.Combine(folder, "Zorvik 2026-03-14 15-09-26.png"), answer.Target);
            var png = PngImage.Read(answer.Target);
            Assert.Equal((64, 36), (png.Width, png.Height));
            // Pixel x = 63, y = 0 of the 64 by 36 checker: red 63 * 255 / 63 = 255, green 0, blue
            // (63 + 0) % 2 * 200 = 200.
            Assert.Equal(((byte)255, (byte)0, (byte)200), png[63, 0]);
            // A second picture in the same second gets a name of its own.
            Assert.Equal(Path.Combine(folder, "Zorvik 2026-03-14 15-09-26 (2).png"), screenshot);
            Assert.Equal((32, 18), (PngImage.Read(screenshot!).Width, PngImage.Read(screenshot!).Height));
            Assert.Equal("Come and play", clipboard.Text);
            Assert.Equal(new[] { "Saved Zorvik 2026-03-14 15-09-26.png; message copied", "Screenshot saved: Zorvik 2026-03-14 15-09-26 (2).png" }, notices.Recent);
            Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Information);
        }
        else
        {
            Assert.Equal(ShareResult.NotShared, answer.Result);
            Assert.Equal(folder, answer.Target);
            Assert.Null(screenshot);
            // One line per attempt, each naming the folder; nothing else is touched.
            var errors = sink.Lines.Where(l => l.Level != LogLevel.Information).ToList();
            // Two errors, one from Share and one from SaveScreenshot.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains($"'{folder}'", e.Message));
            Assert.All(notices.Recent, n => Assert.Equal($"Could not save into {folder}", n));
            // The clipboard would have worked, but a request whose picture cannot be saved must
            // not copy its message either.
            Assert.Null(clipboard.Text);
            if (folderCase == "a file") Assert.Equal("not a folder", File.ReadAllText(folder));
        }
    }

    [Theory]
    [InlineData(true, ShareResult.Shared)]
    [InlineData(false, ShareResult.NotShared)]
    public void A_message_alone_goes_to_the_clipboard_or_is_not_shared(bool clipboardWorks, ShareResult expected)
    {
        using var temp = new TempFolder();
        var notices = new Notices();
        var sheet = new PicturesShareSheet(() => temp.File("Zorvik"), new TestClipboard(clipboardWorks), new FakeTimeProvider(), notices, new Log());
        ShareResult? result = null;
        sheet.Share(new ShareRequest().SetText("hello").SetCallback((r, _) => result = r));
        Assert.Equal(expected, result);
        // Without a picture there is nothing to save, so the folder must not be created as a side
        // effect.
        Assert.False(Directory.Exists(temp.File("Zorvik")));
        Assert.Equal(clipboardWorks ? "Message copied to the clipboard" : "Nothing could be shared", Assert.Single(notices.Recent));
    }

    /// <summary>
    /// The rows show the precedence: an absolute XDG_PICTURES_DIR wins, a relative one is ignored,
    /// then the user-dirs file counts, then Pictures under HOME. Both ~ and $HOME stand for the
    /// HOME value, and Zorvik is added to the end in each case.
    /// </summary>
    [Theory]
    [InlineData("/data/pics", null, "/data/pics/Zorvik")]
    [InlineData(null, null, "/home/ann/Pictures/Zorvik")]
    [InlineData("relative/pics", null, "/home/ann/Pictures/Zorvik")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Bilder/Zorvik")]
    [InlineData("~/Shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Shots/Zorvik")]
    public void The_pictures_folder_on_Linux_comes_from_XDG_then_user_dirs_then_home(string? xdg, string? userDirs, string expected)
    {
        using var temp = new TempFolder();
        // The file goes where XDG_CONFIG_HOME points below. Its leading # line makes sure that
        // comments are skipped when it is read.
        if (userDirs != null) File.WriteAllText(temp.File("user-dirs.dirs"), "# written by xdg-user-dirs-update\n" + userDirs + "\n");
        // Variables come from this dictionary rather than the real environment, so the machine's
        // own settings cannot change the result.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_PICTURES_DIR"] = xdg, ["XDG_CONFIG_HOME"] = temp.Path };
        Assert.Equal(expected, PicturesFolder.Resolve(k => env.GetValueOrDefault(k), xdg: true));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_share_button_raises_onShare_or_onError_never_both_and_stays_usable(bool clipboardWorks)
    {
        using var pictures = new TempFolder();
        var clipboard = new TestClipboard(clipboardWorks);
        // The sheet gets the rig's own notices and log, so that its messages reach the NoticeView
        // checked at the end.
        using var rig = new GameRig(prepare: r => r.Platform.ShareSheet =
            new PicturesShareSheet(() => pictures.Path, clipboard, new FakeTimeProvider(), r.Platform.Notices, r.Log));
        rig.RunUntil(() => !rig.Runtime.Scene.AllObjects().Any(o => o.GetComponent<LoadingScreen>() != null), 2, "the menu uncovered");
        var button = rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<ShareButton>()).First(b => b != null)!;
        int shared = 0, failed = 0;
        button.onShare.Subscribe(_ => shared++);
        button.onError.Subscribe(_ => failed++);

        // The second press shows that the first left the button working. The pair of counters must
        // equal (press, 0) or (0, press), which also rules out a press that raises both events.
        for (var press = 1; press <= 2; press++)
        {
            Assert.True(button.button!.Click());
            rig.Frames(2);
            Assert.Equal(clipboardWorks ? (press, 0) : (0, press), (shared, failed));
        }
        // Headless there is no picture: the message goes alone, in the game's language.
        Assert.Empty(Directory.GetFiles(pictures.Path));
        Assert.Equal(clipboardWorks ? rig.Runtime.Ui.Localization.Translate("share_message") : null, clipboard.Text);
        var notice = rig.Runtime.Scene.AllObjects().Select(o => o.GetComponent<NoticeView>()).First(v => v != null)!;
        Assert.True(notice.IsShowing);
        Assert.Equal(clipboardWorks ? "Message copied to the clipboard" : "Nothing could be shared", notice.text!.Text);
    }
}
