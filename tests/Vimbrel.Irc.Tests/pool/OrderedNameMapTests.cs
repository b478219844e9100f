/*
 * Drives the insertion-ordered map through single, bulk and deferred additions, renames,
 * replacements and removals, and compares it with a reference. The first test's reference is a
 * plain list searched from end to end; the bulk and deferred tests use a second map that takes its
 * values one by one. Both maps must be given the same mapping, and hashes passed in must be made
 * under that mapping. Random keys come from fixed seeds, so a failing sequence can be run again.
 */
using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>The pool's map against a plain model: random adds, renames, replacements and removals
/// over few keys, so that probes collide, runs wrap around the table's end, removals shift cells
/// back and the holes are squeezed out many times over.</summary>
public sealed class OrderedNameMapTests
{
    /// <summary>
    /// Records compare by content, so equality checks cover both the spelling of the key and the
    /// version, which tells apart values stored under one key.
    /// </summary>
    private sealed record Value(string Key, int Version);

    [Theory]
    [InlineData(null, 1)]
    [InlineData(null, 2)]
    [InlineData("rfc1459", 3)]
    [InlineData("ascii", 4)]
    public void The_map_holds_what_a_plain_model_holds(string? caseMapping, int seed)
    {
        var mapping = NicknameCases.FromToken(caseMapping);
        var random = new Random(seed);
        var map = new OrderedNameMap<Value>(v => v.Key);
        map.CompareAs(mapping);
        var model = new List<Value>();
        string Fold(string key) => string.Concat(key.Select(c => NicknameCases.Fold(c, mapping)));
        // At most one value can match, because the model is not given a second value whose key
        // folds alike.
        Value? Held(string key) => model.Find(v => Fold(v.Key) == Fold(key));
        // Seven prefixes with 120 numbers give 840 spellings. Under rfc1459 the prefixes fold to
        // four, leaving 480 distinct keys, so many steps hit a key already held.
        string RandomKey() => new[] { "a", "A", "b", "[x]", "{X}", "c^", "C~" }[random.Next(7)] + random.Next(120);

        for (var step = 0; step < 6_000; step++)
        {
            var key = RandomKey();
            var held = Held(key);
            switch (random.Next(4))
            {
                case 0:
                    // Adding under a held key must fail and leave the holder as it was.
                    Assert.Equal(held is null, map.TryAdd(key, new Value(key, step)));
                    if (held is null)
                    {
                        model.Add(new Value(key, step));
                    }

                    break;
                case 1:
                    Assert.Equal(held is not null, map.Remove(key, out var removed));
                    Assert.Equal(held, removed);
                    // When nothing is held this looks for null in a list that has none, and
                    // changes nothing.
                    model.Remove(held!);
                    break;
                case 2:
                    // The replacement keeps the holder's spelling, not that of the random key.
                    // With no holder the call must return false and add nothing.
                    Assert.Equal(held is not null, map.Replace(key, held is null ? new Value(key, step) : held with { Version = step }));
                    if (held is not null)
                    {
                        model[model.IndexOf(held)] = held with { Version = step };
                    }

                    break;
                default:
                    var newKey = RandomKey();
                    var holder = Held(newKey);
                    // A rename needs a held old key and a new key that is free or belongs to the
                    // same value. Under rfc1459 "a5" may thus become "A5", but not "b5" while
                    // another value holds that.
                    var can = held is not null && (holder is null || ReferenceEquals(holder, held));
                    Assert.Equal(can, map.Rename(held?.Key ?? key, newKey, new Value(newKey, step)));
                    if (can)
                    {
                        // The renamed value stays at its old index, so a rename must not move it
                        // to the end.
                        model[model.IndexOf(held!)] = new Value(newKey, step);
                    }

                    break;
            }

            Assert.Equal(model.Count, map.Count);
            // The count is checked after every step, the full contents at steps 0, 500 and so on
            // up to 5,500, which is 12 times, and once more after the loop.
            if (step % 500 == 0)
            {
                Assert.Equal(model, map.ToArray());
                Assert.All(model, v => Assert.Equal(v, map.Find(v.Key)));
                // Under a folding mapping the upper-case spelling must find the same value. Under
                // exact text it is another key, which may be held by another value or by none.
                Assert.All(model, v => Assert.Equal(mapping == NicknameCase.Exact ? Held(v.Key.ToUpperInvariant()) : v, map.Find(v.Key.ToUpperInvariant())));
            }
        }

        Assert.Equal(model, map.ToArray());
    }

    [Fact]
    public void A_map_sized_for_its_values_takes_them_all_and_finds_each()
    {
        var map = new OrderedNameMap<string>(name => name, 100_000);
        var names = Enumerable.Range(0, 100_000).Select(i => "user" + i).ToArray();
        Assert.All(names, name => Assert.True(map.TryAdd(name, name)));

        Assert.Equal(names, map.ToArray());
        // Lookup by span must return the very instance that was stored, not an equal string.
        Assert.All(names, name => Assert.Same(name, map.Find(name.AsSpan())));
        Assert.Null(map.Find("user100000"));
    }

    // Many values at once, with keys that repeat among them and keys held before, over a table
    // filled out of the values' order: the map ends as adding them one by one leaves it, and
    // stays a working map for what follows.
    [Theory]
    [InlineData(null, 0, 1)]
    [InlineData(null, 3, 40)]
    [InlineData(null, 1, 5_000)]
    [InlineData("rfc1459", 2, 5_000)]
    [InlineData("ascii", 0, 70_000)]
    public void Values_added_at_once_are_held_as_if_added_one_by_one(string? caseMapping, int before, int count)
    {
        var mapping = NicknameCases.FromToken(caseMapping);
        var random = new Random(count + before);
        string RandomKey() => new[] { "a", "A", "[x]", "{X}", "c^", "C~" }[random.Next(6)] + random.Next(count / 2 + 1);
        var held = Enumerable.Range(0, before).Select(_ => new Value(RandomKey(), -1)).ToArray();
        // Versions count up from 0 here and are -1 for values held before, so a version tells
        // where a value came from.
        var values = Enumerable.Range(0, count).Select(i => new Value(RandomKey(), i)).ToArray();
        var hashes = new ChunkedList<int>();
        foreach (var value in values)
        {
            // One hash for each value at the same index, repeated keys included; AddAll takes the
            // two lists as parallel.
            hashes.Add(NicknameCases.Hash(value.Key, mapping));
        }

        var model = new OrderedNameMap<Value>(v => v.Key);
        var map = new OrderedNameMap<Value>(v => v.Key);
        model.CompareAs(mapping);
        map.CompareAs(mapping);
        foreach (var value in held)
        {
            model.TryAdd(value.Key, value);
            map.TryAdd(value.Key, value);
        }

        // The number AddAll must return: how many of the given values have a key that was held
        // before the call. A key that repeats only among the new values does not count.
        var heldBefore = values.Count(v => model.Find(v.Key) is { Version: -1 });
        foreach (var value in values)
        {
            model.TryAdd(value.Key, value);
        }

        Assert.Equal(heldBefore, map.AddAll(values, hashes));
        Assert.Equal(model.ToArray(), map.ToArray());
        Assert.Equal(model.Count, map.Count);
        // For a repeated key the first value wins, and the map must hold that same instance.
        Assert.All(values, v => Assert.Same(model.Find(v.Key), map.Find(v.Key)));

        // Removing every third value and then adding one shows that the table built in bulk still
        // supports later changes.
        foreach (var value in model.ToArray().Where((_, i) => i % 3 == 0))
        {
            Assert.True(map.Remove(value.Key, out _));
            model.Remove(value.Key, out _);
        }

        var added = new Value("new", 0);
        Assert.True(map.TryAdd(added.Key, added));
        model.TryAdd(added.Key, added);
        Assert.Equal(model.ToArray(), map.ToArray());
        Assert.All(model.ToArray(), v => Assert.Same(v, map.Find(v.Key)));
    }

    // Values appended without a lookup (a names reply's new users) reach the table when the map is
    // next used, through whichever member that is; a value whose key was held by then merges into
    // the holder, as the pool refreshes a user listed twice. The model learns each value at once.
    [Theory]
    [InlineData("Find", null)]
    [InlineData("Count", null)]
    [InlineData("Changes", "ascii")]
    [InlineData("ToArray", "rfc1459")]
    [InlineData("TryAdd", null)]
    [InlineData("AddNew", "ascii")]
    [InlineData("Replace", null)]
    [InlineData("Rename", "ascii")]
    [InlineData("Remove", null)]
    [InlineData("CompareAs", null)]
    [InlineData("AddAll", "rfc1459")]
    public void Appended_values_are_in_place_for_whichever_member_comes_next(string member, string? caseMapping)
    {
        var mapping = NicknameCases.FromToken(caseMapping);
        // Only an even version refreshes the holder: version -3 met by 4 becomes 4, but met by 5
        // stays -3. The holder's key spelling is kept either way, so a merge that was skipped or
        // done wrongly shows in the comparison.
        static Value Merge(Value kept, Value again) => again.Version % 2 == 0 ? kept with { Version = again.Version } : kept;
        var model = new OrderedNameMap<Value>(v => v.Key);
        var map = new OrderedNameMap<Value>(v => v.Key, merge: Merge);
        model.CompareAs(mapping);
        map.CompareAs(mapping);
        var random = new Random(member.Length);
        string RandomKey() => new[] { "a", "A", "[x]", "{X}", "c^", "C~" }[random.Next(6)] + random.Next(3_000);
        for (var i = 0; i < 200; i++)
        {
            var value = new Value(RandomKey(), -i - 1);
            model.TryAdd(value.Key, value);
            map.TryAdd(value.Key, value);
        }

        // Read before anything is appended, so a later rise comes from the appended values.
        var changesBefore = map.Changes;
        for (var i = 0; i < 5_000; i++)
        {
            var value = new Value(RandomKey(), i);
            // Only values already in the table are searched, so null does not prove the key
            // absent: it may wait among the appended ones. The hash handed out is what the append
            // below needs.
            var known = map.FindIndexed(value.Key, out var hash);
            // Asking again must give the same answer, as the lookup does not bring the waiting
            // values in.
            Assert.Same(known, map.FindIndexed(value.Key, out _));
            if (known is not null)
            {
                continue;
            }

            map.AppendUnindexed(hash, value);
            // A holder found here was itself appended earlier in this loop, since the map's table
            // did not have the key. The merge the map does later is applied to the model at once.
            if (model.Find(value.Key) is { } held)
            {
                model.Replace(held.Key, Merge(held, value));
            }
            else
            {
                model.TryAdd(value.Key, value);
            }
        }

        // Values must still be waiting at this point, or the member under test would have nothing
        // to put in place.
        Assert.True(map.HasUnindexed);
        // At most 200 values were added before the loop, so index 250 is an appended one, as is
        // the last.
        var first = model.ToArray()[250];
        var last = model.ToArray()[^1];
        switch (member)
        {
            case "Find":
                Assert.Same(model.Find(last.Key), map.Find(last.Key));
                break;
            case "Count":
                Assert.Equal(model.Count, map.Count);
                break;
            case "Changes":
                // Values listed twice with an even version changed the one holding them.
                Assert.True(map.Changes > changesBefore);
                break;
            case "ToArray":
                Assert.Equal(model.ToArray(), map.ToArray());
                break;
            case "TryAdd":
                // The key is held only through an append, so a refusal shows that it was indexed
                // before the check.
                Assert.False(map.TryAdd(last.Key, new Value(last.Key, 0)));
                break;
            case "AddNew":
                // No random key can be "fresh", which meets the call's need for a key not held
                // yet.
                map.AddNew(NicknameCases.Hash("fresh", mapping), new Value("fresh", 0));
                model.TryAdd("fresh", new Value("fresh", 0));
                break;
            case "Replace":
                Assert.True(map.Replace(last.Key, last with { Version = 9 }));
                model.Replace(last.Key, last with { Version = 9 });
                break;
            case "Rename":
                Assert.True(map.Rename(first.Key, "renamed", first with { Key = "renamed" }));
                model.Rename(first.Key, "renamed", first with { Key = "renamed" });
                break;
            case "Remove":
                Assert.True(map.Remove(last.Key, out var removed));
                Assert.Equal(last, removed);
                model.Remove(last.Key, out _);
                break;
            case "CompareAs":
                // Keys apart as exact text, such as "a7" and "A7", become one here, so waiting
                // values must be taken in under the old mapping and then merged as the model
                // merges them.
                map.CompareAs(NicknameCase.Rfc1459);
                model.CompareAs(NicknameCase.Rfc1459);
                break;
            case "AddAll":
                var more = new ChunkedList<int>();
                more.Add(NicknameCases.Hash(last.Key, mapping));
                more.Add(NicknameCases.Hash("fresh", mapping));
                // The last key is already held and "fresh" is not, hence 1; the model gains only
                // "fresh".
                Assert.Equal(1, map.AddAll([new Value(last.Key, 1), new Value("fresh", 0)], more));
                model.TryAdd("fresh", new Value("fresh", 0));
                break;
        }

        Assert.False(map.HasUnindexed);
        Assert.Equal(model.ToArray(), map.ToArray());
        Assert.Equal(model.Count, map.Count);
        // FindIndexed does not look at waiting values, so finding every value this way shows that
        // all of them reached the table.
        Assert.All(model.ToArray(), v => Assert.Equal(v, map.FindIndexed(v.Key, out _)));
    }
}
