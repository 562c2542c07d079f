using Stampwell.App.Tests.Support;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Library;

/// <summary>The autosave of a quit that fails keeps the app open and lets the user decide.</summary>
public class QuitSaveTests
{
    /// <summary>The closing pause call as the window runs it; returns why the close was called off, or none.</summary>
    static string? Close(AppSandbox app)
    {
        app.Runtime.BeginClose();
        app.Runtime.SetPaused(true);
        return app.Runtime.EndClose();
    }

    static void Choose(Canvas box, string label) => MessageBox.ButtonOf(box, label).onClick.Invoke();

    [Theory]
    [InlineData(QuitSaveBox.Retry)]
    [InlineData(QuitSaveBox.SaveElsewhere)]
    [InlineData(QuitSaveBox.QuitUnsaved)]
    public void A_failed_autosave_at_quit_keeps_the_app_open_says_why_and_each_choice_leads_to_a_quit(string choice)
    {
        SaveGpu.Run(app =>
        {
            SavingTests.WithModel();
            for (int i = 0; i < 60; i++) app.Runtime.Step(0.1f);
            int quits = 0;
            AppServices.Quit = () => quits++;
            Directory.CreateDirectory(Paths.dir);
            var elsewhere = Path.Combine(app.Folder, "elsewhere");
            Directory.CreateDirectory(elsewhere);

            using (Mounts.ReadOnly(Paths.dir))
            {
                var why = Close(app);
                // Closed again while the box is up: it asks once more, in one box.
                Assert.NotNull(Close(app));
                app.Runtime.Step(1 / 60f);

                Assert.NotNull(why);
                Assert.Contains("cannot be written", why);
                var box = Assert.Single(MessageBox.Boxes);
                Assert.Equal(QuitSaveBox.Title, box.transform.Find("Panel/Title")!.gameObject.GetComponent<Text>()!.text);
                Assert.Contains("cannot be written", box.transform.Find("Panel/Message")!.gameObject.GetComponent<Text>()!.text);
                foreach (var label in new[] { QuitSaveBox.Retry, QuitSaveBox.SaveElsewhere, QuitSaveBox.QuitUnsaved })
                    Assert.NotNull(MessageBox.ButtonOf(box, label));
                Assert.Equal(0, quits);
                Assert.False(File.Exists(Paths.autoSaveFile));
                if (choice != QuitSaveBox.Retry) Choose(box, choice);
            }
            // The cause is gone (the library can be written again) before Retry is chosen.
            if (choice == QuitSaveBox.Retry) Choose(MessageBox.Boxes.Single(), choice);
            if (choice == QuitSaveBox.SaveElsewhere)
            {
                Assert.Equal(0, quits);
                var dialog = FileDialog.Window!;
                Assert.NotNull(dialog);
                dialog.Open(elsewhere);
                dialog.fileName = "kept.json";
                dialog.Confirm();
                Assert.True(File.Exists(Path.Combine(elsewhere, "kept.json")));
                Assert.True(File.Exists(Path.Combine(elsewhere, "kept", "icon.png")));
            }
            app.Runtime.Step(1 / 60f);
            Assert.Equal(1, quits);
            Assert.Empty(MessageBox.Boxes);

            // The close that the choice asked for goes through; only Retry writes the autosave there.
            Assert.Null(Close(app));
            Assert.Equal(choice == QuitSaveBox.Retry, File.Exists(Paths.autoSaveFile));
        });
    }

    [Fact]
    public void A_failed_autosave_while_only_going_to_the_background_shows_a_notice_and_asks_nothing()
    {
        SaveGpu.Run(app =>
        {
            SavingTests.WithModel();
            for (int i = 0; i < 60; i++) app.Runtime.Step(0.1f);
            Directory.CreateDirectory(Paths.dir);
            var notices = new List<string>();
            LevelEditor.Notice += notices.Add;
            try
            {
                using (Mounts.ReadOnly(Paths.dir)) app.Runtime.SetPaused(true);
            }
            finally { LevelEditor.Notice -= notices.Add; }

            Assert.Empty(MessageBox.Boxes);
            Assert.Contains(notices, n => n.StartsWith("Could not autosave: ", StringComparison.Ordinal));
        });
    }
}
