using Gumbrella.Simulation;
using Gumbrella.Tests.Moves;

namespace Gumbrella.Tests.Lab;

public class BotTests
{
    static BoardView View(string fixture, int colors = 5)
    {
        using var m = new MoveHost();
        m.StartBoard(fixture, colors: colors);
        var view = new BoardView();
        view.Read(m.Level);
        return view;
    }

    public static TheoryData<string, string, bool> Pairs => new()
    {
        // A plain swap stands only with a line.
        { "r g r\nb r b\ng b g", "1,0>D", true },
        { "r g b\nb y p\ng b g", "0,0>R", false },
        // A colour bomb goes with any piece but an ingredient.
        { "@ g b\nb y p\ng b g", "0,0>R", true },
        { "@ i1 b\nb y p\ng b g", "0,0>R", false },
        // Two special pieces fire together without a line.
        { "R| G- b\nb y p\ng b g", "0,0>R", true },
        { "R+ G- b\nb y p\ng b g", "0,0>R", true },
        // A striped piece beside a plain one needs a line like any piece.
        { "R| g b\nb y p\ng b g", "0,0>R", false },
        // A wired piece is never pressed, and two plain pieces never swap into a wire.
        { "13:r g r\nb r b\ng b g", "0,0>R", false },
        { "g 13:r g\nr b y\np y b", "0,1>U", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_board_view_calls_a_swap_legal_exactly_when_the_game_keeps_it(string fixture, string move, bool legal)
    {
        var view = View(fixture);
        var m = Parse(move);
        var moves = view.LegalMoves(new List<BoardMove>());
        bool listed = moves.Contains(m) || moves.Contains(new BoardMove(m.ToCol, m.ToRow, m.Dir switch { 'R' => 'L', 'L' => 'R', 'D' => 'U', _ => 'D' }));
        Assert.Equal(legal, listed);
    }

    static BoardMove Parse(string s) => new(s[0] - '0', s[2] - '0', s[4]);

    [Fact]
    public void The_greedy_bot_takes_the_line_of_five_over_lines_of_three_and_the_random_bot_any_legal_move()
    {
        // 2,0>D makes five blues in row 0 (a colour bomb); the other swaps make lines of three.
        var view = View("""
            b b g b b p
            r g b r y p
            g r y r p y
            """);
        var legal = view.LegalMoves(new List<BoardMove>());
        Assert.Equal(new[] { new BoardMove(1, 0, 'R'), new BoardMove(2, 0, 'R'), new BoardMove(2, 0, 'D'), new BoardMove(4, 2, 'R') }, legal);
        Assert.Equal(new BoardMove(2, 0, 'D'), new GreedyBot(1).Choose(view, legal));
        var random = new RandomBot(3);
        var seen = new HashSet<BoardMove>();
        for (int i = 0; i < 200; i++) seen.Add(random.Choose(view, legal));
        Assert.Equal(legal.Count, seen.Count);
    }

    [Fact]
    public void The_casual_bot_makes_the_best_looking_of_three_moves_it_spots()
    {
        // Four legal moves, one of them a line of five: spotting three of the four, the bot sees
        // the five three times in four, and never ends up with the least of the moves.
        var view = View("""
            b b g b b p
            r g b r y p
            g r y r p y
            """);
        var legal = view.LegalMoves(new List<BoardMove>());
        var worth = legal.Select(m => MoveValue.Of(view, m)).Order().ToList();
        var five = new BoardMove(2, 0, 'D');
        int fives = 0;
        for (int seed = 0; seed < 400; seed++)
        {
            var choice = new CasualBot(seed).Choose(view, legal);
            Assert.True(MoveValue.Of(view, choice) >= worth[1]);
            if (choice == five) fives++;
        }
        Assert.InRange(fives, 260, 340);
    }

    [Fact]
    public void On_a_collect_level_the_greedy_bot_prefers_the_colour_it_collects()
    {
        using var m = new MoveHost();
        m.StartBoard("""
            r g r y b g b
            p r p y p b p
            """);
        m.Level.target = Target.COLLECT;
        m.Level.collectItems[0] = CollectItems.Item3;
        m.Level.ingrCountTarget[0] = 10;
        var view = new BoardView();
        view.Read(m.Level);
        var legal = view.LegalMoves(new List<BoardMove>());
        var choice = new GreedyBot(1).Choose(view, legal);
        // Both swaps make three; only one makes blues (Item3 is colour 2).
        Assert.Equal(5, Math.Min(choice.Col, choice.ToCol));
    }
}
