/*
 * Checks the message line, the scene fade, the canvas toggle, the tutorial text selector and the
 * frame counter, each in its own TestWorld. Time moves only by the frames a test steps, so
 * durations are given as frame counts, mostly of Dt. The message tests set up a line with
 * MessageLine, sample it once a frame with Record, and in two cases let Summarise reduce the
 * samples to an order of texts and their seconds at full alpha.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Input;
using Ironvale.Engine.UI;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Hud;

public class MessageAndFadeTests
{
    /// <summary>
    /// At this step 50 frames make one second, and a tolerance of 0.1 s in the tests below allows
    /// for five frames.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Creates a text with a message control on it and runs one frame, so that the control is
    /// already live when a test sends its first message. The text starts as a non-empty
    /// placeholder.
    /// </summary>
    static (UI_Text_Control_CS line, Text text) MessageLine(TestWorld t)
    {
        var canvas = UiBuilder.CreateCanvas(t.World, "Canvas_Messages", 0, new System.Numerics.Vector2(1280, 720));
        var text = UiBuilder.CreateText("Message", canvas.Transform, "placeholder", 24, Color.White);
        var line = text.GameObject.AddComponent<UI_Text_Control_CS>();
        t.Frames(1, Dt);
        return (line, text);
    }

    /// <summary>One sample per frame of what the line shows: its text and alpha.</summary>
    readonly record struct Sample(float Time, string Text, float Alpha);

    /// <summary>
    /// Steps the world and samples the text after each frame. The atTime callback runs before the
    /// frame with the time elapsed so far, so a message sent from it can already affect the sample
    /// that follows. The frame count is rounded because seconds / Dt may fall just short of a whole
    /// number in floating point.
    /// </summary>
    static List<Sample> Record(TestWorld t, Text text, float seconds, Action<float>? atTime = null)
    {
        var samples = new List<Sample>();
        float time = 0f;
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            atTime?.Invoke(time);
            t.World.Frame(Dt);
            time += Dt;
            samples.Add(new Sample(time, text.Content, text.Color.A));
        }
        return samples;
    }

    /// <summary>Seconds each text is on screen at (nearly) full alpha, and the order texts first appear in.</summary>
    static (List<string> order, Dictionary<string, float> fullSeconds) Summarise(List<Sample> s, float fullAlpha)
    {
        var order = new List<string>();
        var full = new Dictionary<string, float>();
        foreach (var x in s)
        {
            if (x.Alpha <= 0f || x.Text == "") continue;
            // A text is added only when it differs from the last one listed, so a message that
            // came back after another would be listed twice and fail the order check.
            if (order.Count == 0 || order[^1] != x.Text) order.Add(x.Text);
            // A text that never reaches full alpha gets no entry, so looking it up in a test
            // throws instead of giving zero.
            if (x.Alpha >= fullAlpha - 1e-4f) full[x.Text] = full.GetValueOrDefault(x.Text) + Dt;
        }
        return (order, full);
    }

    [Fact]
    public void Three_messages_in_one_frame_show_in_order_one_at_a_time_each_with_its_full_hold()
    {
        using var t = new TestWorld();
        var (line, text) = MessageLine(t);
        line.Receive_Text("First", Color.White, 2f);
        line.Receive_Text("Second", Color.White, 2f);
        line.Receive_Text("Third", Color.White, 2f);

        // Each message takes 1 s to fade in, 2 s of hold and 1 s to fade out, so three need 12 s
        // and 14 s leaves room for the line to empty.
        var samples = Record(t, text, 14f);
        var (order, full) = Summarise(samples, 1f);
        Assert.Equal(["First", "Second", "Third"], order);
        foreach (var name in order) Assert.InRange(full[name], 1.9f, 2.1f);

        // No overlap: a text only replaces the previous one once that one has faded out completely.
        for (int i = 1; i < samples.Count; i++)
            if (samples[i].Text != samples[i - 1].Text && samples[i - 1].Text != "")
                Assert.True(samples[i - 1].Alpha < 0.05f, $"'{samples[i].Text}' replaced '{samples[i - 1].Text}' at alpha {samples[i - 1].Alpha}");
        Assert.Empty(line.textList);
        Assert.False(line.isDisplaying);
    }

    [Fact]
    public void A_message_arriving_during_a_hold_ends_that_hold_and_follows_with_its_own()
    {
        using var t = new TestWorld();
        var (line, text) = MessageLine(t);
        line.Receive_Text("Long", Color.White, 30f);
        bool sent = false;
        // The first message fades in until 1 s and holds until the news at 2 s, then is gone by 3
        // s. The news fades in until 4 s, holds until 5.5 s and is gone by 6.5 s, inside the 8 s
        // recorded. The sent flag keeps the callback from queueing it again on later frames.
        var samples = Record(t, text, 8f, time =>
        {
            if (time >= 2f && !sent) { line.Receive_Text("News", Color.White, 1.5f); sent = true; }
        });
        var (order, full) = Summarise(samples, 1f);
        Assert.Equal(["Long", "News"], order);
        Assert.InRange(full["Long"], 0.9f, 1.1f);        // fade-in 1 s, then held until the news at 2 s
        Assert.InRange(full["News"], 1.4f, 1.6f);
        var lastLong = samples.FindLast(x => x.Text == "Long");
        Assert.InRange(lastLong.Time, 2.9f, 3.1f);        // faded out in the second after the news came
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0.5f)]
    public void A_message_fades_in_to_its_own_alpha_and_holds_for_its_display_time(float hold, float alpha)
    {
        using var t = new TestWorld();
        var (line, text) = MessageLine(t);
        line.Receive_Text("Note", new Color(1, 0.8f, 0.2f, alpha), hold);
        var samples = Record(t, text, 5f);
        float peak = samples.Max(x => x.Alpha);
        Assert.Equal(alpha, peak, 3);
        // The two fades take one second each whatever the target alpha, so a hold of 1 s should be
        // visible for about 3 s, or 150 frames.
        float visible = samples.Count(x => x.Alpha > 0f) * Dt;
        Assert.InRange(visible, 2f + hold - 0.1f, 2f + hold + 0.1f);
        Assert.Equal(0f, samples[^1].Alpha);
    }

    [Fact]
    public void While_paused_the_message_stays_put_and_the_scene_fade_still_runs()
    {
        using var t = new TestWorld();
        var (line, text) = MessageLine(t);
        var fadeCanvas = UiBuilder.CreateCanvas(t.World, "Canvas_Fade", 10);
        var image = UiBuilder.CreateImage("Fade", fadeCanvas.Transform, null, Color.Black);
        var fade = image.GameObject.AddComponent<Fade_Control_CS>();
        fade.Fade_Time = 1f;
        line.Receive_Text("Hold on", Color.White, 5f);
        t.Frames(25, Dt);                                // half-way through the message's fade-in
        t.World.Time.TimeScale = 0f;
        // One frame runs at time scale zero before the alpha is noted, so the comparison after 100
        // more frames is between two paused states and can be exact.
        t.Frames(1, Dt);
        float before = text.Color.A;
        Assert.InRange(before, 0.3f, 0.7f);
        t.Frames(100, Dt);
        Assert.Equal(before, text.Color.A);
        Assert.Equal(1f, t.World.Audio().ListenerVolume, 3);   // the fade finished on real time
        Assert.False(image.Enabled);
    }

    [Fact]
    public void The_scene_fade_brings_picture_and_volume_in_together_and_takes_them_out_in_mirror()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.CreateCanvas(t.World, "Canvas_Fade", 10);
        var image = UiBuilder.CreateImage("Fade", canvas.Transform, null, new Color(0.1f, 0.1f, 0.1f, 1f));
        var fade = image.GameObject.AddComponent<Fade_Control_CS>();
        fade.Fade_Time = 2f;
        Assert.Same(fade, Fade_Control_CS.Instance);
        var audio = t.World.Audio();
        t.Frames(50, Dt);                                // 1 s of 2
        Assert.InRange(audio.ListenerVolume, 0.45f, 0.55f);
        // Volume and picture alpha always add up to 1 during the fade: halfway through, both are
        // near 0.5.
        Assert.Equal(1f, audio.ListenerVolume + image.Color.A, 3);
        Assert.Equal(0.1f, image.Color.R, 3);            // the colour is kept
        // Another 1.2 s makes 2.2 s in total, past the 2 s fade, so the end values can be compared
        // exactly.
        t.Frames(60, Dt);
        Assert.Equal(1f, audio.ListenerVolume);
        Assert.False(image.Enabled);

        // The coroutine is started by name, so this string has to match the method name on the
        // fade control.
        fade.StartCoroutine("Fade_Out");
        t.Frames(50, Dt);
        Assert.InRange(audio.ListenerVolume, 0.45f, 0.55f);
        Assert.True(image.Enabled);
        t.Frames(60, Dt);
        Assert.Equal(0f, audio.ListenerVolume);
        Assert.Equal(1f, image.Color.A);
    }

    [Fact]
    public void The_canvas_toggles_on_the_canvas_key_and_on_its_button()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.CreateCanvas(t.World, "Canvas_HUD", 0);
        var control = canvas.GameObject.AddComponent<UI_Canvas_Control_CS>();
        t.Frames(1);
        t.Tap(General_Settings_CS.Switch_Canvas_Key);
        Assert.False(canvas.Enabled);
        t.Tap(General_Settings_CS.Switch_Canvas_Key);
        Assert.True(canvas.Enabled);
        control.Button_Push();
        Assert.False(canvas.Enabled);
        Assert.False(control.isEnabled);
        t.Tap(KeyCode.Space);                            // another key does nothing
        Assert.False(canvas.Enabled);
    }

    [Theory]
    [InlineData(3, 5, new[] { 3 })]
    [InlineData(0, 5, new[] { 0 })]
    [InlineData(4, 3, new int[0])]                      // fewer groups than the code: every group goes
    public void The_tutorial_selector_keeps_only_the_current_schemes_texts(int inputType, int groups, int[] kept)
    {
        using var t = new TestWorld();
        General_Settings_CS.Input_Type = inputType;
        var texts = new GameObject[groups][];
        var selector = t.World.CreateObject("Tutorial").AddComponent<Tutorial_Message_Controller_CS>();
        selector.tutorialMessagesGroups = new Tutorial_Messages[groups];
        for (int g = 0; g < groups; g++)
        {
            texts[g] = [t.World.CreateObject($"Tip {g}a"), t.World.CreateObject($"Tip {g}b")];
            // The null entry makes sure the selector steps over an empty slot in a group.
            selector.tutorialMessagesGroups[g] = new Tutorial_Messages { targetObjects = [texts[g][0], texts[g][1], null] };
        }
        t.Frames(2);
        // A group survives only if its index equals the input type. With type 3 and five groups,
        // the two objects of group 3 stay and the other eight go; with type 4 and three groups no
        // index matches, so all six go.
        for (int g = 0; g < groups; g++)
            Assert.All(texts[g], o => Assert.Equal(kept.Contains(g), !o.IsDestroyed));
        Assert.True(selector.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_frame_counter_refreshes_twice_a_second_with_the_average_rate()
    {
        using var t = new TestWorld();
        var canvas = UiBuilder.CreateCanvas(t.World, "Canvas_FPS", 0);
        var text = UiBuilder.CreateText("FPS", canvas.Transform, "", 16, Color.White);
        var fps = text.GameObject.AddComponent<FPS_Counter_CS>();
        t.Frames(1, 0.6f);
        Assert.Equal("1 FPS", text.Content);            // first refresh on the first frame: one frame over all real time so far
        t.Frames(15, 1f / 30f);                          // 0.5 s at 30 frames per second
        Assert.Equal("30 FPS", text.Content);
        // Ten frames are only a third of a second, too short for another refresh, so the text
        // stays and ignoredFrames has counted the ten frames since the last one.
        t.Frames(10, 1f / 30f);
        Assert.Equal("30 FPS", text.Content);
        Assert.Equal(10, fps.ignoredFrames);
    }
}
