/*
 * Drives the soak from start to summary. Execute builds the studio, the user and three project
 * files, then divides the acts into sittings; Sit opens a project and lets the user act, checking
 * the scene, new saves and the history as it goes. After each sitting the first project is opened
 * again for a leak reading. Acts and checks run inside Findings.Guard, so a failure is recorded
 * and the run goes on. The counts kept on the way end up in Summary, which stays empty until
 * Execute is done.
 */
using System.Diagnostics;
using Velk.App.UI;
using Velk.Core.Mesh.Topology;

namespace Velk.Soak;

/// <summary>
/// A seeded random user at work in one studio, with checks after every act. The same seed makes the same choices, but work on
/// other threads can end in a different frame, so two runs may part ways.
/// </summary>
/// <param name="print">Hears progress, and each problem with the acts that led to it.</param>
public sealed class SoakRun(int seed, int acts, Action<string> print)
{
    private const int ActsPerHistoryCheck = 50;
    private const int MaxActsPerSitting = 400;
    private const int MinSittings = 8;
    private const int MaxFaces = 20_000;
    private const int MaxObjects = 8;

    private static readonly StudioWorkspace[] Beginnings =
        [StudioWorkspace.Model, StudioWorkspace.Paint, StudioWorkspace.Model, StudioWorkspace.Uv];

    private readonly Findings _findings = new(print);
    private readonly int[] _actsByWorkspace = new int[Enum.GetValues<StudioWorkspace>().Length];
    private readonly SortedDictionary<string, int> _undone = [];
    private readonly Stopwatch _watch = new();

    public IReadOnlyList<string> Problems => _findings.Problems;

    /// <summary>In the order of <see cref="StudioWorkspace"/>.</summary>
    public IReadOnlyList<int> ActsByWorkspace => _actsByWorkspace;

    public int UndoneSteps => _undone.Values.Sum();
    public string Summary { get; private set; } = "";

    public void Execute()
    {
        _watch.Start();
        // Disposal runs in reverse order, so the findings still hear what is thrown while the user
        // and the studio shut down.
        using var listening = _findings;
        using var studio = new SoakStudio(_findings.Hear);
        using var user = new RandomUser(studio, new Random(seed), _findings.Note);
        string[] projects = MakeProjects(studio);
        var (files, gauge) = (new FileChecks(studio), new LeakGauge(studio));
        // 20,000 acts make 50 sittings of 400; 1,000 acts still make 8, of 125 each.
        int sittings = Math.Max(MinSittings, acts / MaxActsPerSitting);
        for (int sitting = 0; sitting < sittings; sitting++)
        {
            // The first sittings take the remainder: 1,003 acts in 8 sittings are three of 126 and
            // five of 125.
            int length = acts / sittings + (sitting < acts % sittings ? 1 : 0);
            var workspace = Beginnings[sitting % Beginnings.Length];
            // Three projects against four beginnings: it takes twelve sittings until each project
            // has met each beginning.
            Sit(studio, user, files, (projects[sitting % projects.Length], workspace), length);
            _findings.Guard(() =>
            {
                user.TidyUp();
                files.CheckSaveMatchesScene();
                files.KeepOnlyNewestProjects();
                // Readings compare only if they are taken in the same state, hence the same
                // project each time. A check that fails above skips this reading.
                studio.Project.OpenFromPathForTest(projects[0]);
                print($"{_actsByWorkspace.Sum(),6} acts {_watch.Elapsed.TotalSeconds,5:0} s  {gauge.Measure()}");
            });
        }

        _findings.Guard(gauge.CheckLevelledOff);
        print($"Undone and redone: {string.Join(", ", _undone.Select(kind => $"{kind.Value} {kind.Key}"))}");
        Summary = $"Seed {seed}: {string.Join(" + ", _actsByWorkspace)} acts in Model, UV and Paint, {user.Coverage}, "
            + $"{UndoneSteps} steps undone and redone, {files.Reopened} saves reopened, {Problems.Count} problems";
    }

    /// <summary>
    /// Each save builds on the scene that the one before left behind, so the order matters: the
    /// start scene, then a box alone, then that box with a tube.
    /// </summary>
    private static string[] MakeProjects(SoakStudio studio)
    {
        string robot = Save("robot");
        studio.Doc.Remove(studio.Doc.Current!);
        studio.Doc.AddMesh(Primitives.Create(PrimitiveParams.Box(new Vector3(0.5f))));
        string box = Save("box");
        // The box is turned, stretched unevenly and mirrored by the negative scale, so that
        // mistakes in transforms show.
        studio.Doc.Current!.SetTransform(new Vector3(1.2f, 0, 0), new Vector3(0, 30, 0), new Vector3(0.5f, 1, -1));
        var tube = Primitives.Create(PrimitiveParams.Cylinder(0.6f, 0.5f, 8));
        // Only faces with four corners stay, which opens the cylinder at its ends and gives the
        // border tools something to work on.
        tube.RemoveFaces([.. Enumerable.Range(0, tube.FaceCount).Where(face => tube.GetLoop(face).Length != 4)]);
        studio.Doc.SetCurrent(studio.Doc.AddMesh(tube));
        return [box, Save("pair"), robot];

        string Save(string name)
        {
            string path = Path.Combine(studio.Host.Folders.Temp, $"{name}.a3d");
            studio.Project.SaveToPathForTest(path);
            return path;
        }
    }

    /// <summary>One stretch of work that begins with a known project.</summary>
    private void Sit(
        SoakStudio studio, RandomUser user, FileChecks files, (string Project, StudioWorkspace Workspace) start, int length)
    {
        var history = new HistoryCheck(studio);
        Open();
        _findings.Guard(() => user.SwitchTo(start.Workspace));
        for (int act = 1; act <= length; act++)
        {
            // Counted before the act, so one that fails still counts, and one that switches
            // workspace counts for the workspace it left.
            _actsByWorkspace[(int)studio.Workspace]++;
            _findings.Guard(() =>
            {
                user.Act();
                SceneChecks.CheckSound(studio);
                files.CheckNewSavesReopen();
                history.Follow();
                if (act % ActsPerHistoryCheck == 0)
                {
                    user.FinishEdits();
                    // A history check that fails throws before it returns its steps, so only those
                    // of passed checks are counted.
                    foreach (string kind in history.UndoAndRedoAll())
                        _undone[kind] = _undone.GetValueOrDefault(kind) + 1;
                }
            });
            // Starting over from the same project bounds the work per act; the sitting keeps its
            // act count.
            if (studio.Doc.TotalBaseFaceCount > MaxFaces || studio.Doc.Objects.Count > MaxObjects)
                Open();
        }

        void Open()
        {
            _findings.Note($"open {Path.GetFileName(start.Project)}");
            studio.Project.OpenFromPathForTest(start.Project);
            studio.Project.LastPathForTest = null;
            // This must come before the next act: on a new load generation Follow takes the state
            // it finds as the one that undoing everything has to restore.
            history.Follow();
        }
    }
}
