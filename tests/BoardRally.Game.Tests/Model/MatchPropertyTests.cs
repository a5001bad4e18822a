/*
 * Each test builds matches with RandomMatch and plays them on the rules model alone, drawing
 * everything from one seeded RandomSource, so a failure can be repeated. The first test sends good
 * and bad commands, comparing Snapshot texts after a refusal and running CheckInvariants after an
 * acceptance. The other three play only valid commands and compare the match's stored legal
 * entries, its list of legal moves and the computer player's choice with each other and with a
 * full check. Adding or moving a random draw changes all the matches that follow it in that test.
 */
using System.Text;
using BoardRally.Engine.Platform;
using BoardRally.Rules;
using RulesMatch = BoardRally.Rules.Match;

namespace BoardRally.Game.Tests.Model;

/// <summary>
/// Over random matches (board, house rules, dice) driven by random commands, legal or not: every refused
/// command changes nothing, and after every accepted one the pieces keep to the board's rules.
/// </summary>
public class MatchPropertyTests
{
    private static RulesMatch RandomMatch(RandomSource random)
    {
        int boardType = random.Range(0, 4);
        var board = BoardDefinition.For(boardType);
        // The number is read as a set of switches, one bit for each row of the table, and the
        // upper bound is left out, so every combination from none to all can come up.
        var rules = new HouseRules(random.Range(0, 1 << HouseRuleTable.Rows.Count));
        // Only board 3 draws its dice kind; the other boards are played with cubical dice.
        int kind = boardType == 3 ? random.Range(0, 3) : DiceKind.CUBICAL;
        int count = kind switch
        {
            DiceKind.LONG_DICE => random.Range(2, 4),
            DiceKind.COWRIES => random.Range(5, 8),
            _ => random.Range(1, 4),
        };
        int players = random.Range(2, board.seats + 1);
        // Sorting by random keys shuffles the seats, so the players can sit anywhere and are
        // handed over in any order, such as 3, 0 for two players.
        var seats = Enumerable.Range(0, board.seats).OrderBy(_ => random.Range(0, 1000)).Take(players).ToArray();
        var match = new RulesMatch(board, rules, kind, count, seats);
        Assert.True(match.Start().accepted);
        return match;
    }

    private static int[] Values(RandomSource random, RulesMatch m, bool sometimesWrong)
    {
        // About one throw in twenty gets a random count of 0 to 8 values, which may still happen
        // to be the right one. When wrong values are not asked for, the check stops early and
        // draws nothing.
        int n = sometimesWrong && random.Range(0, 20) == 0 ? random.Range(0, 9) : m.numberOfDice;
        // Adding 7 puts a value outside its kind's range: a cubical die then shows 8 to 13, a
        // cowrie 7 or 8. Long dice have only the faces 1, 2, 5 and 6.
        return Enumerable.Range(0, n).Select(_ => m.diceKind switch
        {
            DiceKind.LONG_DICE => new[] { 1, 2, 5, 6 }[random.Range(0, 4)],
            DiceKind.COWRIES => random.Range(0, 2),
            _ => random.Range(1, 7),
        } + (sometimesWrong && random.Range(0, 30) == 0 ? 7 : 0)).ToArray();
    }

    /// <summary>
    /// Writes the match state as text so that two moments can be compared with one string
    /// comparison. Only what is written here is compared, so new state that a refused command must
    /// leave alone has to be added.
    /// </summary>
    private static string Snapshot(RulesMatch m)
    {
        var b = new StringBuilder();
        b.Append($"{m.phase} {m.current} {m.roll?.spentDice} {m.diceAnotherTurn} {m.diceAnotherTurnInRow} {m.diceThrowAttempt} ");
        b.Append($"{m.pieceCaptureAnotherTurn} {m.finishedPlayersCount} {m.throwsCount} {m.capturesCount}");
        foreach (var s in m.seats)
        {
            b.Append($"|{s.isPlaying}{s.isDisconnected}{s.finished}{s.finishedAs}");
            foreach (var p in s.pieces)
                b.Append($" {p.moved},{p.position},{p.inStartHouse},{p.inFinishHouse},{p.onSafeField},{p.onCastleField},{p.capturedOpponentPiece},{p.group?.id}");
        }
        return b.ToString();
    }

    /// <summary>
    /// Works out from each piece's step count what the match stores beside it, and fails where the
    /// two differ. The finished pieces must be collected before the command, with the step counts
    /// they had then.
    /// </summary>
    private static void CheckInvariants(RulesMatch m, Dictionary<PieceState, int> finishedBefore, string context)
    {
        foreach (var s in m.seats)
        {
            Assert.Equal(SeatState.PIECES_COUNT, s.pieces.Length);
            foreach (var p in s.pieces)
            {
                Assert.InRange(p.moved, 0, m.board.maxMoves);
                // The step count decides the rest: 0 means at home with position −1, and anything
                // above gives the field through the seat's own path.
                Assert.Equal(p.moved == 0, p.inStartHouse);
                Assert.Equal(p.moved > 0 ? s.GetPieceNewPosition(p.moved) : -1, p.position);
                Assert.Equal(p.moved >= m.board.movesToFinishField, p.inFinishHouse);
                if (p.group != null) Assert.Contains(p, p.group.pieces);
            }
            foreach (var g in s.groups)
            {
                // A group may be empty or have two or more pieces, but a single piece left over
                // must have been released from it.
                Assert.True(g.piecesCount != 1, context + ": a group of one");
                // Membership is checked from both sides, here from group to piece and above from
                // piece to group; pieces of a group also share one step count.
                Assert.All(g.pieces, p => Assert.Same(g, p.group));
                Assert.All(g.pieces, p => Assert.Equal(g.moved, p.moved));
            }
            Assert.Equal(s.pieces.Length, s.pieces.Distinct().Count());
        }
        // The counts of what stands on each field, kept as pieces move, agree with the pieces themselves.
        var counts = new int[m.seats.Length, m.board.fieldsCount];
        foreach (var s in m.seats)
            foreach (var p in s.pieces)
                if (p.position >= 0) counts[s.id, p.position]++;
        for (int field = 0; field < m.board.fieldsCount; field++)
            foreach (var s in m.seats)
            {
                if (counts[s.id, field] != s.PiecesCountOnPosition(field)) Assert.Fail($"{context}: seat {s.id}'s count on field {field}");
                // The expected number is that of the first other seat still playing that has
                // pieces there, not a sum: with two pieces of seat 1 and one of seat 3 on the
                // field, seat 0 sees 2.
                int others = 0;
                foreach (var o in m.seats)
                    if (o.id != s.id && o.isStillPlaying && counts[o.id, field] > 0)
                    {
                        others = counts[o.id, field];
                        break;
                    }
                if (others != m.OpponentPiecesOnPosition(s.id, field)) Assert.Fail($"{context}: the others' count on field {field}, seen from seat {s.id}");
            }
        // A finished piece never moves again where pieces go home only once.
        if (m.board.isCommonFinish && !m.board.pieceCanGoMultipleTimes)
            foreach (var (p, moved) in finishedBefore) Assert.Equal(moved, p.moved);
        // No two seats may share a place, even while the match is still going on.
        var places = m.seats.Where(s => s.finished).Select(s => s.finishedAs).ToList();
        Assert.Equal(places.Count, places.Distinct().Count());
        if (m.phase == MatchPhase.Ended)
        {
            // A seat that finished counts here even if it is no longer marked as playing, so its
            // place is not missed in the row from 1 upwards.
            var playing = m.seats.Where(s => s.isPlaying || s.finished).ToList();
            Assert.Equal(Enumerable.Range(1, playing.Count(s => s.finished)), playing.Where(s => s.finished).Select(s => s.finishedAs).Order());
            Assert.All(m.seats.Where(s => s.isPlaying), s => Assert.True(s.finished, $"{context}: seat {s.id} unplaced at the end"));
        }
    }

    [Fact]
    public void Refused_commands_change_nothing_and_accepted_ones_keep_the_invariants()
    {
        var random = new RandomSource(20261225);
        int accepted = 0, refused = 0, ended = 0;
        for (int game = 0; game < 300; game++)
        {
            var m = RandomMatch(random);
            for (int step = 0; step < 3000 && m.phase != MatchPhase.Ended; step++)
            {
                // Taken before LegalMoves is called, so an unchanged text after a refusal also
                // shows that listing the moves altered nothing.
                var before = Snapshot(m);
                // Step counts are copied now because the pieces themselves change with the
                // command.
                var finished = m.seats.SelectMany(s => s.pieces).Where(p => p.inFinishHouse).ToDictionary(p => p, p => p.moved);
                // One time in eight the seat is drawn from −1 to one past the last, so commands
                // also come from seats that do not exist or are not on turn.
                int seat = random.Range(0, 8) == 0 ? random.Range(-1, m.seats.Length + 1) : m.current;
                CommandResult result;
                string what;
                int pick = random.Range(0, 20);
                var legal = m.LegalMoves();
                // The draw of 0 to 19 weighs the commands: 0 passes, 1 leaves in every tenth game,
                // and up to 14 plays a listed move when there is one. What remains below 17 is a
                // random move, and 17 to 19 throw, whatever the phase.
                if (pick == 0) { what = "pass"; result = m.Pass(seat); }
                else if (pick == 1 && game % 10 == 0) { what = "leave"; result = m.Leave(random.Range(-1, m.seats.Length + 1)); }
                else if (m.phase == MatchPhase.Move && legal.Count > 0 && pick < 15)
                {
                    var (piece, group, type) = legal[random.Range(0, legal.Count)];
                    what = $"legal move {piece} {group} {type}";
                    // The move is a listed one, but it can still be refused because the seat may
                    // be the wrong one.
                    result = m.Move(seat, piece, group, type);

                }
                else if (pick < 17)
                {
                    what = "any move";
                    // Piece numbers run from −1 to 4 and types from −2 to 8, which reaches past
                    // the valid ones at both ends.
                    result = m.Move(seat, random.Range(-1, 5), random.Range(0, 2) == 0, random.Range(-2, 9));
                }
                else
                {
                    var values = Values(random, m, sometimesWrong: true);
                    what = $"throw {string.Join(",", values)}";
                    result = m.Throw(seat, values);
                }
                string context = $"game {game} step {step} {what}";
                if (result.accepted)
                {
                    accepted++;
                    // An accepted command must report at least one event.
                    Assert.NotEmpty(result.events);
                    CheckInvariants(m, finished, context);
                }
                else
                {
                    refused++;
                    Assert.Equal(before, Snapshot(m));
                }
                // Keep the match going: throw valid values when waiting for a throw.
                if (m.phase == MatchPhase.Throw && random.Range(0, 2) == 0) m.Throw(m.current, Values(random, m, sometimesWrong: false));
            }
            if (m.phase == MatchPhase.Ended) ended++;
            Assert.Empty(m.faults);
        }
        // Without these floors the test could pass while hardly any command was taken, refused or
        // played to an end.
        Assert.True(accepted > 10_000 && refused > 10_000 && ended > 100, $"accepted {accepted}, refused {refused}, ended {ended}");
    }

    [Fact]
    public void The_computer_player_decides_on_the_moves_the_match_would_work_out_afresh()
    {
        // The match works out the legal moves once when it comes to wait for a move; the computer player's
        // choice on them must be the one on moves worked out from scratch, and the match must take it.
        var random = new RandomSource(11);
        int decisions = 0;
        for (int game = 0; game < 150; game++)
        {
            var m = RandomMatch(random);
            for (int step = 0; step < 5000 && m.phase != MatchPhase.Ended; step++)
            {
                if (m.phase == MatchPhase.Throw)
                {
                    m.Throw(m.current, Values(random, m, sometimesWrong: false));
                    continue;
                }
                var s = m.currentSeat!;
                // Copied before anything else is asked of the match, so the stored entries are
                // compared as they stood on reaching the decision.
                var known = m.KnownEntries.ToArray();
                Assert.Equal(2 * SeatState.PIECES_COUNT, known.Length);
                // Each piece has two neighbouring slots, alone and then with its group: slot 5 is
                // piece 2 with its group.
                for (int slot = 0; slot < known.Length; slot++)
                    Assert.Equal(m.EntryMask(s, s.pieces[slot / 2], slot % 2 == 1, m.roll!), known[slot]);
                var choice = ComputerPlayer.Choose(m);
                var legal = m.LegalMoves();
                // No choice is right only when the list of legal moves is empty too.
                if (choice is { } c)
                {
                    Assert.Contains((c.piece, c.group, c.type), legal);
                    decisions++;
                }
                else Assert.Empty(legal);
                // Mostly the computer's move; now and then another legal one, for positions it would not reach.
                if (legal.Count > 0 && random.Range(0, 4) == 0)
                {
                    var (piece, group, type) = legal[random.Range(0, legal.Count)];
                    Assert.True(m.Move(m.current, piece, group, type).accepted);
                }
                else Assert.True(ComputerPlayer.Move(m).accepted);
            }
            Assert.Empty(m.faults);
        }
        Assert.True(decisions > 10_000, $"only {decisions} decisions");
    }

    [Fact]
    public void A_move_the_match_takes_from_its_worked_out_entries_is_the_one_it_would_weigh_afresh()
    {
        // Every command the match would take on its legal entries alone (without weighing it again) must be
        // legal, spending the same dice, going as far and taking the same group as the full check finds.
        var random = new RandomSource(23);
        int known = 0;
        for (int game = 0; game < 150; game++)
        {
            var m = RandomMatch(random);
            for (int step = 0; step < 5000 && m.phase != MatchPhase.Ended; step++)
            {
                if (m.phase == MatchPhase.Throw)
                {
                    m.Throw(m.current, Values(random, m, sometimesWrong: false));
                    continue;
                }
                var s = m.currentSeat!;
                var r = m.roll!;
                // Tries each piece alone and with its group for types −2 to 4, so commands that
                // are not legal are offered as well.
                foreach (var p in s.pieces)
                    foreach (bool group in new[] { false, true })
                        for (int type = -2; type <= 4; type++)
                        {
                            // A command that is not known proves nothing and is skipped; the check
                            // runs one way, from known to legal.
                            if (!m.IsKnownEntry(s, p, group, type, r, out int mask, out int distance, out var g)) continue;
                            known++;
                            var context = $"game {game} step {step}: piece {p.id} group {group} type {type}";
                            Assert.True(m.CheckMove(s, p, group, type, r, out int fullMask, out int fullDistance, out var fullGroup) == MoveRefusal.None, context);
                            // Dice spent, distance and group must all match, since a move taken on
                            // its entry is carried out with these values.
                            Assert.Equal((fullMask, fullDistance, fullGroup), (mask, distance, g));
                        }
                if (random.Range(0, 4) == 0 && m.LegalMoves() is { Count: > 0 } legal)
                {
                    var (piece, group, type) = legal[random.Range(0, legal.Count)];
                    Assert.True(m.Move(m.current, piece, group, type).accepted);
                }
                else Assert.True(ComputerPlayer.Move(m).accepted);
            }
        }
        // Guards against a lookup that recognises nothing, which would skip every comparison and
        // still pass.
        Assert.True(known > 10_000, $"only {known} known entries");
    }

    [Fact]
    public void A_legal_move_listed_by_the_match_is_always_accepted()
    {
        // Moves are picked at random instead of by the computer player, so listed moves it would
        // not choose are tried too.
        var random = new RandomSource(7);
        for (int game = 0; game < 200; game++)
        {
            var m = RandomMatch(random);
            for (int step = 0; step < 5000 && m.phase != MatchPhase.Ended; step++)
            {
                if (m.phase == MatchPhase.Throw)
                {
                    // Values of the right count and range must be taken whenever the match waits
                    // for a throw; a refusal here would leave the loop throwing without progress.
                    Assert.True(m.Throw(m.current, Values(random, m, sometimesWrong: false)).accepted);
                    continue;
                }
                var legal = m.LegalMoves();
                Assert.NotEmpty(legal); // the match waits for a move only when there is one
                var (piece, group, type) = legal[random.Range(0, legal.Count)];
                var result = m.Move(m.current, piece, group, type);
                Assert.True(result.accepted, $"game {game}: {piece} {group} {type} refused: {result.refusal}");
            }
            Assert.Empty(m.faults);
        }
    }
}
