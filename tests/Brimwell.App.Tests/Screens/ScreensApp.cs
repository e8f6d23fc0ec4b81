using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Lists;
using Brimwell.App.Shell;

namespace Brimwell.App.Tests.Screens;

/// <summary>The whole app, headless on the manual clock, with steps that walk the catalogue as a user would.</summary>
public sealed class ScreensApp : IDisposable
{
    /// <summary>Starts the app; on <paramref name="dataFolder"/> when given (a relaunch on the same device), else on a fresh one.</summary>
    public ScreensApp(ServerFixture server, int width = 540, int height = 960, string? dataFolder = null)
    {
        server.Faults.ClearAll();
        Harness = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret, width, height);
        if (dataFolder is not null)
        {
            Directory.CreateDirectory(dataFolder);
            Harness.Options = Harness.Options with
            {
                DataFolder = dataFolder,
                Credentials = new TestCredentialFile(Path.Combine(dataFolder, "credentials.json")),
            };
        }
        App = Harness.Start();
    }

    public AppHarness Harness { get; }

    public BrimwellApp App { get; }

    public Frames Frames => Harness.Frames;

    public PageId Page => App.Navigator.CurrentStatus;

    public void Until(Func<bool> condition, string what, double seconds = Tests.Frames.DefaultWaitSeconds) => Frames.Until(condition, seconds, what);

    /// <summary>Start-up to the subject page with the long list of the last year's first grade.</summary>
    public void ToSubjects()
    {
        Until(() => Page == PageId.Subject && App.SubjectView.SubjectCellDto.Length >= 25, "subjects");
        Frames.Step(30);
    }

    /// <summary>Taps a subject card and waits for the chapter list of that subject.</summary>
    public void OpenSubject(int index)
    {
        var list = App.SubjectView.ScrollSubject;
        list.JumpTo(index);
        Frames.Step(2);
        var cell = list.Cells.OfType<SubjectCell>().First(c => c.Active && c.Index == index);
        var id = cell.Cell!.Id;
        cell.Button.Click();
        Until(() => Page == PageId.Chapter && App.ChapterView.Co is { IsDone: true } && App.ChapterView.ScrollViewChapter.Count > 0
            && App.SubjectCatalogue.GetCurrentData().GetSId() == id, "chapters");
        Frames.Step(30);
    }

    /// <summary>The chapter cell bound to the chapter at <paramref name="index"/>, scrolled into view.</summary>
    public ChapterCell ChapterCell(int index)
    {
        var list = App.ChapterView.ScrollViewChapter;
        list.JumpTo(index);
        Frames.Step(2);
        return list.Cells.OfType<ChapterCell>().First(c => c.Active && c.Index == index);
    }

    public ChapterRow ChapterRecord(int index) => (ChapterRow)App.ChapterView.ScrollViewChapter.Items[index];

    public void LogIn(string email = "demo.parent@example.com", string password = "parent-demo-2468")
    {
        App.LoginSession.SetEmail(email);
        App.LoginSession.SetPassword(password);
        App.LoginSession.StartRequest();
        Until(() => !App.LoginSession.Data.IsError(), "login");
    }

    /// <summary>Some visible label of the window shows <paramref name="text"/>.</summary>
    public bool Shows(string text)
    {
        Harness.Runtime.Ui.Layout();
        return Harness.Runtime.Ui.VisibleWidgets().OfType<Brimwell.Platform.UI.Label>().Any(l => l.Text?.Contains(text, StringComparison.Ordinal) == true);
    }

    /// <summary>Writes the window as artifacts/NAME.png.</summary>
    public void Shot(string name)
    {
        Frames.Step();
        File.WriteAllBytes(Path.Combine(Repo.Artifacts, name + ".png"), Harness.Runtime.ScreenshotPng());
    }

    public void Dispose() => Harness.Dispose();
}
