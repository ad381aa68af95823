/*
 * Checks the slot machine at two depths. The rule tests call SlotMachineRules directly on a bare
 * UserData: TryStart decides how a spin is paid, Draw picks the stops, Payout turns them into
 * rewards, and AfterClaim moves the profile on. The window tests boot the castle, open the machine
 * and wait on its state with time limits, because reels and windows move over many frames.
 * Engine.Random and the audio device are global, so a test that depends on either seeds or swaps
 * it first.
 */
using Cobbleroam.Engine;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop.SlotMachine;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Shop.SlotMachine.SlotMachineRules;

namespace Cobbleroam.Tests.Shop;

/// <summary>The slot machine: its odds and payouts, the free-spin hour, and a spin played from the castle button.</summary>
public sealed class SlotMachineTests
{
    /// <summary>
    /// The rewards are joined into one string, so a row fixes the amounts and also the order in
    /// which Payout lists them. A pair pays wherever its two stops stand: in 2 4 2 and 4 0 4 they
    /// are apart, in 4 1 1 they are the last two. Three different stops, as in 0 1 2, pay 50 gold.
    /// </summary>
    [Theory]
    [InlineData("3 3 3", "Gem 15")]
    [InlineData("1 1 1", "Gem 15, Bomb 1, Lightning 1")]
    [InlineData("4 4 4", "Apples 3, BucketOfWater 3, Hay 3")]
    [InlineData("0 0 0", "Lightning 3")]
    [InlineData("2 4 2", "Bomb 1")]
    [InlineData("4 1 1", "Gem 5, Bomb 1")]
    [InlineData("4 0 4", "Carrots 2, Horseshoe 2")]
    [InlineData("0 1 2", "Gold 50")]
    public void Each_result_pays_its_row_of_the_table(string stops, string pays)
    {
        var s = stops.Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(pays, string.Join(", ", Payout(s).Select(kv => kv.Key + " " + kv.Value)));
    }

    [Fact]
    public void Over_many_spins_triples_pairs_and_misses_come_at_their_odds_and_the_first_spin_is_fixed()
    {
        // A fixed seed gives the same counts on each run, so the ranges below can't fail now and
        // then by chance.
        Engine.Random.InitState(11);
        var p = new UserData();
        Assert.Equal(FirstResult, Draw(p));
        // Until the first spin's payout is claimed the next draw is the first one again.
        Assert.Equal(FirstResult, Draw(p));
        // The claim, not the draw, moves the profile past its first spin, so it must come before
        // the loop for the odds to apply.
        AfterClaim(p, new DateTime(2026, 6, 1, 12, 0, 0), SpinPayment.Free);
        const int spins = 125_000;
        int triples = 0, pairs = 0, gold = 0;
        // One tally per symbol, 0 to 4. 125,000 spins show 375,000 stops, so each symbol is
        // expected about 75,000 times.
        var seen = new int[5];
        for (var i = 0; i < spins; i++)
        {
            var s = Draw(p);
            AfterClaim(p, new DateTime(2026, 6, 1, 12, 0, 0), SpinPayment.Free);
            foreach (var x in s) seen[x]++;
            var distinct = s.Distinct().Count();
            if (distinct == 1) triples++;
            else if (distinct == 2) pairs++;
            // A miss pays 50 gold and a triple or pair pays none, so the total divided by 50 has
            // to equal the number of misses.
            gold += Payout(s).TryGetValue(SM_RewardType.Gold, out var g) ? g : 0;
        }
        // 5/125, 60/125 and 60/125, within a few standard deviations.
        Assert.InRange(triples, 4_600, 5_400);
        Assert.InRange(pairs, 59_000, 61_000);
        Assert.Equal(spins - triples - pairs, gold / 50);
        Assert.All(seen, n => Assert.InRange(n, 73_000, 77_000));
        // One claim before the loop and one for each spin in it.
        Assert.Equal(spins + 1, p.SpinCounter);
    }

    [Fact]
    public void A_free_spin_starts_the_hour_a_token_spin_leaves_it_and_no_spin_starts_while_one_runs()
    {
        var noon = new DateTime(2026, 6, 1, 12, 0, 0);
        var p = new UserData { SlotTokens = 2 };
        // A running spin is refused even though a free spin and two tokens are at hand. Once none
        // runs, the free spin is used ahead of a token, so both tokens remain.
        Assert.Equal(SpinPayment.Refused, TryStart(p, noon, spinRunning: true));
        Assert.Equal(SpinPayment.Free, TryStart(p, noon, false));
        Assert.Equal(2, p.SlotTokens);
        AfterClaim(p, noon, SpinPayment.Free);
        Assert.Equal(noon.AddHours(1).Ticks, p.NextFreeSpinTimeTicks);

        var later = noon.AddMinutes(20);
        Assert.Equal(SpinPayment.Token, TryStart(p, later, false));
        // The token stays until the payout is claimed; the machine shows it gone meanwhile.
        Assert.Equal((2, 1), (p.SlotTokens, TokensShown(p, SpinPayment.Token)));
        AfterClaim(p, later, SpinPayment.Token);
        // The claim at 12:20 takes one token and leaves the next free spin at 13:00; a free spin's
        // claim would have moved it to 13:20.
        Assert.Equal((1, noon.AddHours(1).Ticks), (p.SlotTokens, p.NextFreeSpinTimeTicks));
        Assert.Equal(SpinPayment.Token, TryStart(p, later, false));
        AfterClaim(p, later, SpinPayment.Token);
        Assert.Equal(SpinPayment.Refused, TryStart(p, later, false));
        // Both tokens are spent by now, so the clock alone decides. The comparison is strict: at
        // 13:00 exactly there is no spin, one tick later there is.
        Assert.False(CanSpin(p, noon.AddHours(1)));
        Assert.True(CanSpin(p, noon.AddHours(1).AddTicks(1)));
        Assert.Equal("0:40:00", Countdown(noon.AddHours(1) - later));
        // Less than a whole second left gives an empty text, not 0:00:00.
        Assert.Equal("", Countdown(TimeSpan.FromMilliseconds(900)));
    }

    [Fact]
    public void The_castle_button_opens_the_machine_and_a_first_spin_pays_five_gems_and_starts_the_hour()
    {
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; p.Gem = 3; p.SlotTokens = 0; });
        var button = run.Find("SlotMachineButton").GetComponent<SlotMachineButtonUIController>()!;
        run.Frames(10);
        Assert.True(button.FreeSpinLineShown);
        Assert.True(button.SunburstShown);
        run.Click(button.transform.Find("Button")!.gameObject);
        run.Seconds(0.6f);
        var window = run.Find("slot_machine").GetComponent<SlotMachineUIController>()!;
        var machine = window.Machine!;
        run.Click(run.Find("KnobUp"));
        Assert.True(machine.IsPlaying);
        // A second press while the spin runs starts nothing.
        machine.SpinKnobDown();
        // Payout stays empty while the reels turn, so its first entry tells that the spin has
        // ended.
        Assert.True(run.Until(() => machine.Payout.Count > 0, 12f));
        Assert.Equal(FirstResult, machine.WinPositions);
        // The payout is the shared reward-claim window's, made over the machine.
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 4f));
        Assert.Equal("5 Gems", machine.RewardWindow!.Text3!.text);
        run.Click(machine.RewardWindow.claimButton!.gameObject);
        run.Seconds(0.8f);
        var player = run.Gm.Settings!.User;
        // The 3 gems set at the start and the 5 just claimed; the saved profile below must hold
        // the same sum.
        Assert.Equal(8, player.Gem);
        // The run's clock stands at Noon while frames pass. That is why the time matches to the
        // tick and the button's countdown still reads a full hour.
        Assert.Equal(ShopTests.Noon.AddHours(1).Ticks, player.NextFreeSpinTimeTicks);
        Assert.Equal(1, player.SpinCounter);
        Assert.Equal(8, ShopTests.Saved().Gem);
        Assert.True(run.Until(() => !window.gameObject.activeInHierarchy, 3f));
        run.Frames(10);
        Assert.Equal("1:00:00", button.CountdownLine);
        Assert.False(button.SunburstShown);
        Assert.Empty(run.Missing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    [InlineData(404)]
    [InlineData(9001)]
    public void Every_reel_comes_to_rest_on_whole_rows_with_its_stop_on_the_pay_line(int seed)
    {
        using var run = ShopTests.AtCastle(p => p.CurrentLevelNumber = 11);
        // A profile with no claimed spin would draw the fixed first result, and the seeds would
        // then make no difference.
        run.Gm.Settings!.User.SpinCounter = 5;
        // Seeded after the castle has booted, so that random numbers used up during the boot can't
        // shift the spin's draw.
        Engine.Random.InitState(seed);
        run.Open(Cobbleroam.Frame.Windows.UIConsts.FORM_ID.SLOT_MACHINE);
        run.Seconds(0.6f);
        var machine = run.Find("slot_machine").GetComponent<SlotMachineUIController>()!.Machine!;
        machine.SpinKnobDown();
        Assert.True(run.Until(() => machine.Payout.Count > 0, 12f));
        for (var r = 0; r < machine.Slots.Count; r++)
        {
            var reel = machine.Slots[r];
            Assert.Equal(0f, reel.StopIconY);
            // Every icon rests a whole number of rows from the pay line: the reel shows symbols, not the seams between.
            foreach (var icon in reel.objectsInSlot)
            {
                // The position in units of one row. An icon two rows below the line gives -2 and
                // passes; one stuck halfway gives 1.5, which is 0.5 from a whole number, and
                // fails.
                var rows = icon.transform.localPosition.y / reel.ItemHeight;
                Assert.True(MathF.Abs(rows - MathF.Round(rows)) < 1e-4f, $"reel {r}: {icon.name} rests {rows:0.000} rows from the pay line");
            }
        }
        // What the reels show on the pay line is what was paid.
        Assert.Equal(Payout(machine.WinPositions), machine.Payout);
        run.Seconds(1f);
        // A second look after another second, to catch a reel that drifts once it has stopped.
        Assert.All(machine.Slots, reel => Assert.Equal(0f, reel.StopIconY));
    }

    // Every voice the game starts, with its loop flag, and whether it was stopped.
    private sealed class VoiceLog : Engine.Audio.IAudioDevice
    {
        public readonly List<(string Name, bool Loop, float Volume, bool Stopped)> Voices = new();
        /// <summary>
        /// The index in the list serves as the voice id. Entries are never removed, so an id keeps
        /// pointing at its own voice.
        /// </summary>
        public int Play(Engine.Audio.AudioClip clip, float volume, float pitch, bool loop) { Voices.Add((clip.name, loop, volume, false)); return Voices.Count - 1; }
        /// <summary>
        /// The entries are tuples, which are values, so a stopped voice is written back as a
        /// changed copy. Ids outside the list are ignored.
        /// </summary>
        public void Stop(int voice) { if (voice >= 0 && voice < Voices.Count) Voices[voice] = Voices[voice] with { Stopped = true }; }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) { }
        /// <summary>
        /// Even a sound that doesn't loop counts as playing until it is stopped, since the log
        /// knows nothing of a clip's length.
        /// </summary>
        public bool IsPlaying(int voice) => voice >= 0 && voice < Voices.Count && !Voices[voice].Stopped;
        public void Update() { }
        public void Release(Engine.Audio.AudioClip clip) { }
    }

    [Fact]
    public void The_reels_whirr_while_they_turn_and_the_countdown_line_takes_its_spacing()
    {
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; p.SlotTokens = 0; p.SoundVolume = 0.5f; });
        // The device is global: it is kept here and put back in the finally block, or later tests
        // would go on playing into this log.
        var device = Engine.Audio.AudioSystem.Device;
        var voices = new VoiceLog();
        Engine.Audio.AudioSystem.Device = voices;
        Cobbleroam.Frame.MusicManager.Sounds ??= new Dictionary<string, Engine.Audio.AudioClip>(StringComparer.Ordinal);
        // Silent samples are enough, because the log looks at the clip's name and not its sound.
        // TryAdd leaves a clip that is already loaded in place.
        Cobbleroam.Frame.MusicManager.Sounds.TryAdd(SlotMachineController.ReelSound, Engine.Audio.AudioClip.FromSamples(SlotMachineController.ReelSound, new short[50], 100));
        try
        {
            run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
            run.Seconds(0.6f);
            var machine = run.Find("slot_machine").GetComponent<SlotMachineUIController>()!.Machine!;
            var line = machine._countdownText!;
            Assert.Equal((Cobbleroam.Frame.Localer.GetText(SlotMachineController.TakeSpinText), -15f), (line.text, line.lineSpacing));
            run.Click(run.Find("KnobUp"));
            // Pulling the knob starts no whirr; it comes with the first reel that begins to move.
            Assert.DoesNotContain(voices.Voices, v => v.Name == SlotMachineController.ReelSound);
            Assert.True(run.Until(() => machine.Slots.Any(s => s.isTween), 3f));
            // Single also fails if the sound was started once per reel: one looping voice serves
            // them together.
            var reels = Assert.Single(voices.Voices, v => v.Name == SlotMachineController.ReelSound);
            Assert.True(reels.Loop && !reels.Stopped);
            Assert.Equal(0.5f, reels.Volume, 3);
            Assert.True(run.Until(() => !machine.IsRotate, 12f));
            Assert.True(Assert.Single(voices.Voices, v => v.Name == SlotMachineController.ReelSound).Stopped, "the whirr went on after the reels stopped");
            Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 4f));
            run.Click(machine.RewardWindow!.claimButton!.gameObject);
            run.Seconds(1.5f);
            // The next free spin an hour away: the counting line, at its own spacing.
            run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
            run.Seconds(0.6f);
            // The same text object is read again after the window was reopened, so the spacing
            // must change along with the text, from -15 to 0.8.
            Assert.Equal(0.8f, line.lineSpacing, 3);
            Assert.EndsWith("1:00:00", line.text);
        }
        finally { Engine.Audio.AudioSystem.Device = device; }
    }
}
