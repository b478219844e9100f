/*
 * Checks that the pool of known users can be read on one thread while another changes it. In both
 * tests a background task feeds lines to a client while the test thread polls that client's pool,
 * until the task ends or a first fault is noted. The client is all the two threads share, and no
 * lock is taken here. Faults are gathered instead of asserted on the spot, so the task is awaited
 * first and an exception of its own surfaces before the verdict.
 */
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

public sealed class PoolConcurrencyTests
{
    private const int Residents = 50;
    private const int Visitors = 100_000;

    // The reader lets each visitor join, renames the one before and lets it quit, so at any moment
    // the pool is the own user, the residents in order, then at most two visitors. A reader on
    // another thread must see exactly that shape in every snapshot, and a count in range.
    [Fact]
    public async Task Count_and_snapshot_read_from_another_thread_are_never_torn_while_the_reader_changes_the_pool()
    {
        // The residents join before the task starts, so they hold entries 1 to 50 behind the own
        // user at 0 for the whole run; ShapeFault depends on that.
        var client = PoolRulesTests.Fed([":me!u@h JOIN #room", .. Enumerable.Range(0, Residents).Select(i => $":r{i}!r@h JOIN #room")]);
        using var done = new CancellationTokenSource();
        var reader = Task.Run(
            () =>
            {
                for (var i = 0; i < Visitors; i++)
                {
                    client.HandleIncomingLine($":v{i}!v@h JOIN #room");
                    // Visitor i has already joined when visitor i - 1 leaves, so the pool swings
                    // between 52 and 53 users from then on. The last visitor has no successor to
                    // remove it, which is why 52 remain at the end.
                    if (i > 0)
                    {
                        client.HandleIncomingLine($":v{i - 1}!v@h NICK w{i - 1}");
                        client.HandleIncomingLine($":w{i - 1}!v@h QUIT :bye");
                    }
                }
            },
            TestContext.Current.CancellationToken);

        var faults = new List<string>();
        var snapshots = 0;
        while (!reader.IsCompleted && faults.Count == 0)
        {
            var count = client.Users.Count;
            if (count is < Residents + 1 or > Residents + 3)
            {
                faults.Add("count " + count);
            }

            var snapshot = client.Users.Snapshot();
            snapshots++;
            var shapeFault = ShapeFault(snapshot);
            if (shapeFault is not null)
            {
                faults.Add(shapeFault);
            }
        }

        await reader.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.Empty(faults);
        // The loop may not run at all if the task finishes first, and the empty fault list would
        // then prove nothing.
        Assert.True(snapshots > 1);
        Assert.Equal(Residents + 2, client.Users.Count);
    }

    // Each names line teaches the pool ten new users at once; a snapshot from another thread must
    // hold whole lines only, in the order the names came.
    [Fact]
    public async Task A_snapshot_taken_during_a_names_reply_holds_whole_lines_in_order()
    {
        const int Lines = 2_000;
        const int NamesPerLine = 10;
        var client = PoolRulesTests.Fed([]);
        var reader = Task.Run(
            () =>
            {
                for (var line = 0; line < Lines; line++)
                {
                    var names = Enumerable.Range(line * NamesPerLine, NamesPerLine).Select(i => $"@n{i}!u@h{i}");
                    client.HandleIncomingLine($":srv 353 me = #room :{string.Join(' ', names)}");
                }
            },
            TestContext.Current.CancellationToken);

        var faults = new List<string>();
        while (!reader.IsCompleted && faults.Count == 0)
        {
            var snapshot = client.Users.Snapshot();
            // The own user belongs to no line and is taken off first: three whole lines give 31
            // and 30 divides by ten, while 34 would show a fourth line cut after three names.
            if ((snapshot.Count - 1) % NamesPerLine != 0)
            {
                faults.Add("a part of a line: " + snapshot.Count);
            }

            for (var i = 1; i < snapshot.Count && faults.Count == 0; i++)
            {
                // The own user at 0 shifts the names by one: entry 11 must be n10 at h10, the
                // first name of the second line.
                if (snapshot[i].Nickname != "n" + (i - 1) || snapshot[i].Host != "h" + (i - 1))
                {
                    faults.Add($"entry {i} is {snapshot[i].FullAddress}");
                }
            }
        }

        await reader.WaitAsync(TimeSpan.FromSeconds(60), TestContext.Current.CancellationToken);
        Assert.Empty(faults);
        Assert.Equal(1 + (Lines * NamesPerLine), client.Users.Count);
    }

    /// <summary>
    /// Returns null for a valid snapshot, otherwise a text for the first mismatch. The count is
    /// tested before any entry is read, so a short snapshot yields a message and the indexing below
    /// stays in range.
    /// </summary>
    private static string? ShapeFault(IReadOnlyList<UserEntry> snapshot)
    {
        if (snapshot.Count is < Residents + 1 or > Residents + 3 || snapshot[0].Nickname != "me")
        {
            return "shape " + string.Join(",", snapshot.Select(u => u?.Nickname));
        }

        for (var i = 0; i < Residents; i++)
        {
            if (snapshot[i + 1].Nickname != "r" + i)
            {
                return "resident " + i + " is " + snapshot[i + 1].Nickname;
            }
        }

        var visitors = snapshot.Skip(Residents + 1).Select(u => u.Nickname).ToArray();
        // A visitor may be caught before or after its rename, so both first letters are valid, but
        // the same name twice fits no state of the pool.
        if (visitors.Distinct().Count() != visitors.Length || visitors.Any(n => n[0] is not ('v' or 'w')))
        {
            return "visitors " + string.Join(",", visitors);
        }

        return null;
    }
}
