/*
 * Checks when work handed to AfterFirstFrame runs. Without a host that shows frames it all runs at
 * the end of the first frame; with one it waits for MarkFrameShown and then runs one piece per
 * frame. A shared journal records the order.
 */
using Ostrevo.Engine;

namespace Ostrevo.Tests.Engine;

public class FirstFrameTests
{
    private sealed class Deferring : Behaviour
    {
        public List<string> Journal = new();
        public string Label = "";
        /// <summary>
        /// The request is made in Start, so it joins the queue during the first frame and not when
        /// the behaviour is added.
        /// </summary>
        protected override void Start() => AfterFirstFrame(() => Journal.Add(Label));
    }

    [Fact]
    public void Without_a_showing_host_waiting_work_runs_at_the_end_of_the_first_frame_in_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        host.Root.CreateChild("A").Add(new Deferring { Journal = journal, Label = "a" });
        host.Root.CreateChild("B").Add(new Deferring { Journal = journal, Label = "b" });
        // Queued at once, so it runs before a and b, which do not ask until their Start.
        host.Runtime.AfterFirstFrame(() => journal.Add("asked before"));
        Assert.Empty(journal);
        host.Frame();
        Assert.Equal(new[] { "asked before", "a", "b" }, journal);
        host.Runtime.AfterFirstFrame(() => journal.Add("asked after"));
        Assert.Equal("asked after", journal[^1]); // nothing waits any more: at once
    }

    [Fact]
    public void Under_a_showing_host_the_work_waits_for_the_frame_shown_then_runs_a_piece_a_frame()
    {
        var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.HostShowsFrames = true;
        var journal = new List<string>();
        var gone = host.Root.CreateChild("Gone");
        gone.Add(new Deferring { Journal = journal, Label = "destroyed before its turn" });
        host.Root.CreateChild("A").Add(new Deferring { Journal = journal, Label = "a" });
        rt.AfterFirstFrame(() => throw new InvalidOperationException("one piece fails"));
        rt.AfterFirstFrame(() => journal.Add("c"));
        host.Frame();
        host.Frame();
        Assert.Empty(journal); // no frame shown yet
        Assert.False(rt.FirstFrameShown);

        rt.MarkFrameShown();
        Assert.Empty(journal); // the frame after the one shown takes the first piece
        gone.Destroy();
        // The failing piece is then recorded in Errors and does not end the test by throwing out
        // of Frame.
        rt.ThrowOnError = false;
        var counts = new List<int>();
        // The turns are: the failing piece, c, the destroyed node's piece, a, then nothing. The
        // dropped piece still uses up its frame, so the count stays at 1 in the third.
        for (int i = 0; i < 5; i++) { host.Frame(); counts.Add(journal.Count); }
        // asked in the test first (the failing piece, then c), then by the behaviours' starts
        Assert.Equal(new[] { "c", "a" }, journal);
        Assert.Equal(new[] { 0, 1, 1, 2, 2 }, counts);
        Assert.Single(rt.Errors);
        Assert.Equal(0, rt.WaitingForFirstFrame);
    }
}
