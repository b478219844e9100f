using Vimbrel.Irc.Pool;
using Xunit;

namespace Vimbrel.Irc.Tests.Pool;

/// <summary>The pool's map against a plain model: random adds, renames, replacements and removals
/// over few keys, so that probes collide, runs wrap around the table's end, removals shift cells
/// back and the holes are squeezed out many times over.</summary>
public sealed class OrderedNameMapTests
{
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
        Value? Held(string key) => model.Find(v => Fold(v.Key) == Fold(key));
        string RandomKey() => new[] { "a", "A", "b", "[x]", "{X}", "c^", "C~" }[random.Next(7)] + random.Next(120);

        for (var step = 0; step < 6_000; step++)
        {
            var key = RandomKey();
            var held = Held(key);
            switch (random.Next(4))
            {
                case 0:
                    Assert.Equal(held is null, map.TryAdd(key, new Value(key, step)));
                    if (held is null)
                    {
                        model.Add(new Value(key, step));
                    }

                    break;
                case 1:
                    Assert.Equal(held is not null, map.Remove(key, out var removed));
                    Assert.Equal(held, removed);
                    model.Remove(held!);
                    break;
                case 2:
                    Assert.Equal(held is not null, map.Replace(key, held is null ? new Value(key, step) : held with { Version = step }));
                    if (held is not null)
                    {
                        model[model.IndexOf(held)] = held with { Version = step };
                    }

                    break;
                default:
                    var newKey = RandomKey();
                    var holder = Held(newKey);
                    var can = held is not null && (holder is null || ReferenceEquals(holder, held));
                    Assert.Equal(can, map.Rename(held?.Key ?? key, newKey, new Value(newKey, step)));
                    if (can)
                    {
                        model[model.IndexOf(held!)] = new Value(newKey, step);
                    }

                    break;
            }

            Assert.Equal(model.Count, map.Count);
            if (step % 500 == 0)
            {
                Assert.Equal(model, map.ToArray());
                Assert.All(model, v => Assert.Equal(v, map.Find(v.Key)));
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
        Assert.All(names, name => Assert.Same(name, map.Find(name.AsSpan())));
        Assert.Null(map.Find("user100000"));
    }
}
