using System.Globalization;
using Brimwell.Platform.Audio;
using Brimwell.Platform.Hosting;

namespace Brimwell.App.Player;

/// <summary>
/// Script commands for sentence practice (sentences count from 1):
/// <list type="bullet">
/// <item>sentences [S] waits until the loaded part's sentences are there and prints them;</item>
/// <item>sentence N plays sentence N; practice repeat 1|2|3|5|always, practice shadow on|off,
/// practice factor F, practice record on|off, practice loop (a press of A–B);</item>
/// <item>waitpractice KIND N COUNT [S] waits until practice has taken COUNT steps of KIND (play, pause,
/// playback) on sentence N since the last sentence command;</item>
/// <item>expectpractice "KIND N, KIND N, ..." fails unless the steps since then begin so;</item>
/// <item>expectpauses fails unless every 跟讀 pause since then lasted its sentence's length times the
/// factor over the speed, with the player standing, and the next step came when it ended.</item>
/// </list>
/// </summary>
internal static class SentenceScripts
{
    public static void Register(ScriptDriver driver, BrimwellApp app)
    {
        var strip = app.Sentences;
        var practice = strip.Practice;
        var player = app.Player.Player;
        int from = 0;
        var ci = CultureInfo.InvariantCulture;
        var standing = new List<(double At, bool Playing)>();
        IEnumerable<PracticeStep> Since() => practice.History.Skip(Math.Min(from, practice.History.Count));
        static double Number(IReadOnlyList<string> a, int i, double fallback) =>
            a.Count > i && double.TryParse(a[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        void Watch(ScriptDriver d, Func<bool> done, double seconds, string what)
        {
            // The player's state each frame, so the pauses can be checked afterwards.
            bool Step()
            {
                if (practice.State == PracticeState.Pausing) standing.Add((d.Runtime.Time.Time, player.IsPlaying));
                return done();
            }
            if (!d.RunUntil(Step, seconds)) throw new ScriptFailure(what + " not reached within " + seconds.ToString(ci) + " s");
        }

        driver.Register("sentences", (d, a) =>
        {
            Watch(d, () => strip.HasSentencesOf(player.Clip) && practice.Sentences.Count > 0, Number(a, 0, 60), "the sentences");
            d.Output.WriteLine($"sentences: {practice.Sentences.Count}");
            for (int i = 0; i < practice.Sentences.Count; i++)
                d.Output.WriteLine(string.Create(ci, $"sentence {i + 1}: {practice.Sentences[i].Start:0.000}-{practice.Sentences[i].End:0.000}"));
        });
        driver.Register("sentence", (d, a) =>
        {
            int n = (int)Number(a, 0, 0);
            if (n < 1 || n > practice.Sentences.Count) throw new ScriptFailure($"no sentence {n} (there are {practice.Sentences.Count})");
            from = practice.History.Count;
            standing.Clear();
            if (strip.List.Children[n - 1] is Platform.UI.Button row) row.Click();
            d.Frames(1);
        });
        driver.Register("practice", (d, a) =>
        {
            string what = a.Count > 0 ? a[0] : "", value = a.Count > 1 ? a[1] : "";
            switch (what)
            {
                case "repeat": strip.SetRepeats(value == "always" ? SentencePractice.Always : (int)Number(a, 1, 1)); break;
                case "shadow": strip.SetShadowing(value == "on"); break;
                case "factor": strip.SetFactor(Number(a, 1, 1.5)); break;
                case "record": if ((value == "on") != practice.Recording) strip.ToggleRecording(); break;
                case "loop": strip.MarkLoop(); break;
                default: throw new ArgumentException("practice repeat N|always, shadow on|off, factor F, record on|off, loop");
            }
            d.Frames(1);
        });
        driver.Register("waitpractice", (d, a) =>
        {
            if (a.Count < 3) throw new ArgumentException("usage: waitpractice KIND N COUNT [S]");
            int n = (int)Number(a, 1, 0) - 1, count = (int)Number(a, 2, 1);
            Watch(d, () => Since().Count(s => s.Kind == a[0] && s.Sentence == n) >= count, Number(a, 3, 60), $"{count} × {a[0]} {n + 1}");
        });
        driver.Register("expectpractice", (d, a) =>
        {
            if (a.Count < 1) throw new ArgumentException("usage: expectpractice \"KIND N, ...\"");
            var want = a[0].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var got = Since().Select(s => s.Sentence >= 0 ? $"{s.Kind} {s.Sentence + 1}" : s.Kind).ToList();
            d.Output.WriteLine("practice: " + string.Join(", ", got));
            if (got.Count < want.Length || !got.Take(want.Length).SequenceEqual(want))
                throw new ScriptFailure($"practice went {string.Join(", ", got)}; expected it to begin {string.Join(", ", want)}");
        });
        driver.Register("expectpauses", (d, a) =>
        {
            var steps = Since().ToList();
            int pauses = 0;
            for (int i = 0; i < steps.Count; i++)
            {
                if (steps[i].Kind != "pause") continue;
                pauses++;
                var (start, end) = practice.Sentences[steps[i].Sentence];
                double want = (end - start) * practice.ShadowFactor / practice.Speed;
                if (Math.Abs(steps[i].Seconds - want) > 0.001)
                    throw new ScriptFailure(string.Create(ci, $"the pause after sentence {steps[i].Sentence + 1} was {steps[i].Seconds:0.000} s, not {want:0.000} s"));
                if (i + 1 < steps.Count)
                {
                    double took = steps[i + 1].At - steps[i].At;
                    if (took < want - 0.001 || took > want + 0.25)
                        throw new ScriptFailure(string.Create(ci, $"the pause after sentence {steps[i].Sentence + 1} ended after {took:0.000} s, not {want:0.000} s"));
                }
                d.Output.WriteLine(string.Create(ci, $"pause after sentence {steps[i].Sentence + 1}: {steps[i].Seconds:0.000} s"));
            }
            if (pauses == 0) throw new ScriptFailure("no 跟讀 pause since the last sentence command");
            if (standing.Any(x => x.Playing)) throw new ScriptFailure("the player played during a 跟讀 pause");
        });
    }
}
