/*
 * Feeds well-formed JSON of unexpected shapes into the app at two levels. The first test passes
 * each shape straight to the decoders and walks the records they return by reflection, then plants
 * the same text as a part's information file on disk. The second starts the composed app against
 * the shared test server, whose fault table answers requests with the shape, and then checks that
 * login works in the same app after the faults are cleared. Because that server is shared by the
 * collection, its fault counter is compared with a value read beforehand, and the faults are
 * removed before the test ends.
 */
using System.Collections;
using System.Reflection;
using Brimwell.App.Account;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Common;
using Brimwell.App.Options;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.ContentServer;
using Brimwell.Platform.Json;

namespace Brimwell.App.Tests.Net;

/// <summary>Replies and local files that are valid JSON of the wrong shape: every decoder reads them to defaults and nothing throws.</summary>
[Collection(ServerCollection.Name)]
public sealed class WrongShapeTests(ServerFixture server)
{
    /// <summary>
    /// The rows run from roots that are no object at all, through members of the wrong type, to
    /// numbers out of range: 1e400 is beyond a double and 99999999999999999999 is beyond a 64-bit
    /// integer. Each row goes to the whole decoder list, so a row written with one reply's keys in
    /// mind also tests the others.
    /// </summary>
    public static TheoryData<string> Shapes =>
    [
        "[]",
        "[{\"status\": true}]",
        "\"status\"",
        "42",
        "null",
        "true",
        "{\"status\": \"yes\", \"data\": \"x\", \"total\": [], \"page\": {}}",
        "{\"status\": true, \"data\": [1, \"a\", null, [], true]}",
        "{\"status\": true, \"data\": {\"data\": [], \"list\": 7, \"隱私權政策\": \"x\", \"設定資訊\": [1]}}",
        "{\"status\": true, \"u_id\": [], \"safe\": {}, \"group_name\": \"教師\", \"email\": 5}",
        "{\"status\": true, \"data\": [{\"y_id\": \"x\", \"title\": 5, \"grade\": {\"g_id\": []}, \"s_id\": {}, \"c_id\": 1e400, \"p_id\": -1e30, \"thumb\": \"a.png\", \"audio\": 3, \"member_enabled\": \"no\"}]}",
        "{\"status\": true, \"chapter_data\": [], \"subject_data\": 3, \"year\": {}, \"grade\": \"x\", \"data\": [{\"data\": {\"data\": [[[]]]}}]}",
        "{\"status\": true, \"total\": 99999999999999999999, \"page\": -5, \"total_page\": 1.5, \"next_page\": \"2\"}",
        "{\"name\": [], \"length\": \"long\", \"email\": null, \"news_id\": {\"1\": 2}, \"chapter_id\": [\"1\", 1.5, []], \"CoverSubject\": [\"a\"], \"CoverPart\": {\"1\": 2}}",
    ];

    /// <summary>Every decoder of a server reply or local JSON file, by name.</summary>
    private static readonly (string Name, Func<string, object> Decode)[] Decoders =
    [
        ("status", StatusReply.Create),
        ("envelope", ReplyEnvelope.Read),
        ("settings", ServerSettings.SettingDate.Create),
        ("login", LoginSession.LoginData.Create),
        ("logout", LogoutService.LogoutData.Create),
        ("years and grades", YearsAndGrades.YearGradeData.Create),
        ("subjects", SubjectCatalogue.SubjectsData.Create),
        ("chapters", ChapterList.Create),
        ("parts", PartList.Create),
        ("config.json", text => Configuration.Create(TolerantJson.ParseObject(text))),
    ];

    /// <summary>Calls every public getter of the record and of the records it hands out, as the screens would.</summary>
    private static void Visit(object? value, int depth = 0)
    {
        // A string is enumerable, so without this test it would be walked character by character.
        // The depth limit ends the walk where a record leads back to itself: the root is depth 0,
        // values at depth 4 are still opened, and what they return is not.
        if (value is null || depth > 4 || value is string or System.Text.Json.Nodes.JsonNode || value.GetType().IsPrimitive) return;
        if (value is IEnumerable items)
        {
            foreach (var item in items) Visit(item, depth + 1);
            return;
        }
        foreach (var m in value.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // What passes is a public instance method with no parameters and a result, so GetX()
            // methods are called as well as property getters. The && binds tighter than the ||, so
            // the set_ test belongs only to special names.
            if (m.GetParameters().Length > 0 || m.ContainsGenericParameters || m.ReturnType == typeof(void) || m.DeclaringType == typeof(object) || m.IsSpecialName && m.Name.StartsWith("set_", StringComparison.Ordinal)) continue;
            if (m.Name is "GetHashCode" or "GetType" or "ToString" or "Clone" or "GetEnumerator") continue;
            // Invoke wraps whatever the called method throws in a TargetInvocationException, which
            // is the type the test catches to name the decoder.
            Visit(m.Invoke(value, null), depth + 1);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_decoder_reads_a_wrong_shape_to_defaults_without_throwing(string shape)
    {
        using var state = new AppState();
        foreach (var (name, decode) in Decoders)
        {
            // Decoding stays outside the try, so an exception from the decoder itself fails the
            // test directly; the catch below covers only members of the finished record.
            var record = decode(shape);
            try { Visit(record); }
            catch (TargetInvocationException e) { Assert.Fail(name + ": " + e.InnerException); }
        }

        var login = LoginSession.LoginData.Create(shape);
        Assert.True(login.IsError()); // no shape without a user id and a key logs anybody in

        // The part's information file on the device.
        var part = new Part { ChapterId = 4, PartId = 9 };
        var info = state.Folders!.GetAudioLengthPath("4", "9");
        // WriteAllText does not create missing folders, and CreateDirectory does nothing if the
        // folder is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(info)!);
        File.WriteAllText(info, shape);
        // A length above zero would mean that a number had been read out of a wrong shape, for
        // example from the row whose "length" is "long".
        Assert.InRange(part.GetAudioLength(), -1, 0);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"status\": true, \"data\": \"x\"}")]
    [InlineData("{\"status\": true, \"data\": [1, 2], \"total_page\": {}}")]
    public void The_app_starts_and_tries_to_log_in_through_wrong_shaped_replies_without_a_failed_routine_and_logs_in_once_they_are_right(string shape)
    {
        using var harness = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        using var log = CaptureLogSink.Attach();
        // The path is the common beginning of the API paths, so start-up and login both meet the
        // wrong shape until ClearAll takes it away.
        server.Faults.Set("/api/v1/", new Fault { Json = shape });
        // Other tests in the collection may already have raised this counter, so only an increase
        // from here on proves that this app was answered with the fault.
        var asked = server.Faults.Applied;
        var app = harness.Start();
        // The counter rises when the server answers, which can be before the app has dealt with
        // the reply; the IsDone test waits for the routine that handles it.
        harness.Frames.Until(() => server.Faults.Applied > asked && app.WebAPIManager.Running is { IsDone: true }, what: "the start-up requests to be handled");
        app.LoginSession.SetEmail("demo.parent@example.com");
        app.LoginSession.SetPassword("parent-demo-2468");
        // Read again because the start-up requests have raised the counter, and the old value
        // would let the login wait end too early.
        asked = server.Faults.Applied;
        app.LoginSession.StartRequest();
        harness.Frames.Until(() => server.Faults.Applied > asked && app.LoginSession.CRequest is { IsDone: true }, what: "the login request to be handled");
        server.Faults.ClearAll();

        Assert.True(app.LoginSession.Data.IsError());
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed and was ended", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));

        // The server answers properly again: the same app logs in.
        app.LoginSession.StartRequest();
        // The email and password are not set again, so this also shows that the session kept them
        // through the failed attempt.
        harness.Frames.Until(() => !app.LoginSession.Data.IsError(), what: "login once the replies are right");
    }
}
