/*
 * Tests how tanks get their ids and how one of them is selected. ID_Settings_CS carries a tank's
 * id and its selected state, while ID_Manager_CS resolves duplicates, reacts to the selection keys
 * and holds currentID. A SelectionProbe on a child object records the Selected messages, so the
 * tests can see what was broadcast as well as what was stored. Tanks must have had a frame to
 * register before keys or removal mean anything.
 */
using Ironvale.Engine;
using Ironvale.Engine.Input;
using Quorvane.VRD;

namespace Ironvale.Game.Tests.Frame;

public class IdentityTests
{
    sealed class SelectionProbe : Behaviour
    {
        public int Count;
        public bool Last;
        /// <summary>
        /// Counting calls as well as keeping the last value lets a test notice a repeated broadcast
        /// that changes nothing.
        /// </summary>
        public void Selected(bool isSelected) { Count++; Last = isSelected; }
    }

    static ID_Manager_CS Manager(TestWorld t) => t.World.CreateObject("Controller").AddComponent<ID_Manager_CS>();

    static (ID_Settings_CS id, SelectionProbe probe) Tank(TestWorld t, int tankId)
    {
        var top = t.World.CreateObject("Tank" + tankId);
        var id = top.AddComponent<ID_Settings_CS>();
        id.Tank_ID = tankId;
        var probe = t.World.CreateObject("MainBody", top.Transform).AddComponent<SelectionProbe>();
        return (id, probe);
    }

    [Fact]
    public void Duplicated_ids_get_the_lowest_free_ids_in_registration_order_with_a_warning_each()
    {
        using var t = new TestWorld();
        Manager(t);
        // Three tanks ask for id 1. The first to register keeps it and the other two move to 2 and
        // 3, which makes two warnings for three tanks.
        var tanks = Enumerable.Range(0, 3).Select(_ => Tank(t, 1)).ToArray();
        t.Frames(1);
        Assert.Equal([1, 2, 3], tanks.Select(x => x.id.Tank_ID));
        Assert.Equal(2, t.World.Log.Texts(LogLevel.Warning).Count(w => w == ID_Manager_CS.Duplicated_ID_Warning));
        Assert.True(tanks[0].probe.Last);
        Assert.False(tanks[1].probe.Last);
    }

    [Fact]
    public void A_lone_tank_numbered_five_is_reached_by_the_increase_key_and_wraps_back_to_itself()
    {
        using var t = new TestWorld();
        var manager = Manager(t);
        var (id, probe) = Tank(t, 5);
        t.Frames(1);
        Assert.False(id.Is_Selected);
        // The search skips the free ids and stops at 5. The second tap passes the end of the
        // range, starts over and arrives at 5 again.
        t.Tap(KeyCode.KeypadPlus);
        Assert.Equal(5, manager.currentID);
        Assert.True(id.Is_Selected);
        int before = probe.Count;
        t.Tap(KeyCode.KeypadPlus);
        Assert.Equal(5, manager.currentID);
        Assert.Equal(before + 1, probe.Count);   // broadcast again
    }

    [Fact]
    public void The_default_key_does_nothing_while_id_one_is_free()
    {
        using var t = new TestWorld();
        var manager = Manager(t);
        var (id, _) = Tank(t, 3);
        t.Frames(1);
        // Moves the selection to 3 first, so that the default key would have a visible effect if
        // it accepted an id that no tank holds.
        t.Tap(KeyCode.KeypadPlus);
        Assert.Equal(3, manager.currentID);
        t.Tap(KeyCode.KeypadEnter);
        Assert.Equal(3, manager.currentID);
        Assert.True(id.Is_Selected);
    }

    [Fact]
    public void Removing_the_selected_tank_selects_id_one_even_when_it_is_free()
    {
        using var t = new TestWorld();
        var manager = Manager(t);
        var (a, _) = Tank(t, 2);
        var (b, _) = Tank(t, 3);
        t.Frames(1);
        t.Tap(KeyCode.KeypadPlus);
        Assert.Equal(2, manager.currentID);
        // The selection falls back to id 1 and not to tank 3, the one left, so no tank is selected
        // afterwards. No frame runs before the checks, so all of this has to happen within the
        // call.
        a.Prepare_Removing();
        Assert.Equal(1, manager.currentID);
        Assert.False(b.Is_Selected);
        Assert.Single(manager.ID_Scripts_List);
        Assert.False(manager.usedIDList[1]);
    }

    [Fact]
    public void Without_a_manager_a_tank_keeps_its_own_selection()
    {
        using var t = new TestWorld();
        var (one, _) = Tank(t, 1);
        var (two, _) = Tank(t, 2);
        // With no manager in the world, the tank with id 1 counts as selected and the one with id
        // 2 does not.
        t.Frames(1);
        Assert.True(one.Is_Selected);
        Assert.False(two.Is_Selected);
    }

    [Fact]
    public void A_respawned_tank_hears_selected_again()
    {
        using var t = new TestWorld();
        Manager(t);
        var (id, probe) = Tank(t, 1);
        t.Frames(1);
        int before = probe.Count;
        // The count is read with no frame in between, so the repeated Selected message must go out
        // while Respawned is being handled.
        id.GameObject.SendMessage("Respawned");
        Assert.Equal(before + 1, probe.Count);
        Assert.True(probe.Last);
    }
}
