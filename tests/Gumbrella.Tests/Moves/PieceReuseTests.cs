using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Gumbrella.Engine;
using Gumbrella.Simulation;

namespace Gumbrella.Tests.Moves;

public class PieceReuseTests
{
    // Every part of a piece or a reused effect, put back after a life, must be what a new one is: a
    // field left out of its put-back would carry the last life's state into the next one.
    public static TheoryData<Type> PieceParts => new()
    {
        typeof(Item), typeof(PieceIdle), typeof(EntryClip), typeof(Animator), typeof(SpriteRenderer),
        typeof(BoxCollider2D), typeof(WorldClip), typeof(ParticleSystem), typeof(BlastLook), typeof(Text), typeof(ScorePopup),
    };

    [Theory]
    [MemberData(nameof(PieceParts))]
    public void A_piece_part_put_back_has_every_field_of_a_new_one(Type type)
    {
        var fresh = (Component)Activator.CreateInstance(type)!;
        var used = (Component)Activator.CreateInstance(type)!;
        var fields = OwnFields(type).ToList();
        foreach (var f in fields) Scribble(f, used, f.GetValue(fresh));
        ((IReusable)used).PutBackAsNew();
        foreach (var f in fields)
        {
            object? want = f.GetValue(fresh), got = f.GetValue(used);
            Assert.True(SameAsNew(want, got), $"{type.Name}.{f.Name}: {got} after a life, {want} new");
        }
    }

    [Fact]
    public void Pieces_that_have_gone_come_back_as_new_pieces_of_later_moves()
    {
        using var session = GameSession.Start(3, seed: 5, strictErrors: true);
        var bot = new GreedyBot(3);
        // Each piece object with the instance number it had when last seen: a new number means
        // the object went and was built again for a new piece.
        var numbers = new Dictionary<Item, int>(ReferenceEqualityComparer.Instance);
        int builtAgain = 0;
        for (int move = 0; move < 10 && session.WaitForTurn(); move++)
        {
            foreach (var go in session.World.Tags.Live("Item"))
            {
                var piece = go.GetComponent<Item>()!;
                if (numbers.TryGetValue(piece, out var was) && was != piece.GetInstanceID()) builtAgain++;
                numbers[piece] = piece.GetInstanceID();
                // A piece in play is a whole new piece: in its cell, started, its parts its own.
                Assert.Same(piece, piece.square!.item);
                Assert.Same(piece, piece.item);
                Assert.Same(go.GetComponent<Animator>(), piece.anim);
                Assert.False(piece.destroying);
            }
            session.Play(bot.Choose(session.Board, session.LegalMoves));
        }
        Assert.True(builtAgain > 0);
        Assert.True(numbers.Count < 81 + 30, $"{numbers.Count} piece objects over ten moves");
    }

    // The fields a component type declares itself, down to (not including) the engine's Component.
    static IEnumerable<FieldInfo> OwnFields(Type type)
    {
        for (var t = type; t != typeof(Component) && t is not null; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)) yield return f;
    }

    // Gives a field a value other than a new component's.
    static void Scribble(FieldInfo f, object target, object? fresh)
    {
        var type = f.FieldType;
        object? junk = type switch
        {
            _ when type == typeof(bool) => !(bool)fresh!,
            _ when type == typeof(int) => (int)fresh! + 7,
            _ when type == typeof(long) => (long)fresh! + 7,
            _ when type == typeof(float) => (float)fresh! + 1.5f,
            _ when type == typeof(string) => "scribbled",
            _ when type == typeof(Vector2) => new Vector2(1, 2),
            _ when type == typeof(Vector3) => new Vector3(1, 2, 3),
            _ when type == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
            _ when type == typeof(RectF) => new RectF(1, 2, 3, 4),
            _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(fresh)),
            _ when type.IsArray => Array.CreateInstance(type.GetElementType()!, 1),
            _ when type.IsValueType => null,
            _ when type.IsAbstract || type.IsInterface => null,
            _ when type.GetConstructor(Type.EmptyTypes) is not null && type.Namespace?.StartsWith("System") == true => Activator.CreateInstance(type),
            _ => RuntimeHelpers.GetUninitializedObject(type),
        };
        if (junk is null) return;
        if (junk is IList list && list.GetType().IsGenericType && !list.IsFixedSize)
        {
            var item = list.GetType().GetGenericArguments()[0];
            if (!item.IsAbstract) list.Add(item.IsValueType ? Activator.CreateInstance(item) : RuntimeHelpers.GetUninitializedObject(item));
        }
        f.SetValue(target, junk);
    }

    // The same value or reference; a table kept empty stands for none.
    static bool SameAsNew(object? want, object? got)
    {
        if (want is null || got is null || want.GetType().IsClass && want is not string)
        {
            if (ReferenceEquals(want, got)) return true;
            return IsEmpty(want) && IsEmpty(got);
        }
        return want.Equals(got);
    }

    // An array kept with nothing but defaults in it stands for none too (what it held is counted elsewhere).
    static bool IsEmpty(object? o) => o switch
    {
        null => true,
        Array a => a.Cast<object?>().All(v => v is null || v.Equals(Activator.CreateInstance(v.GetType()))),
        string => false,
        IEnumerable e => !e.GetEnumerator().MoveNext(),
        _ => false,
    };
}
