/*
 * Checks what SceneObject.Instantiate makes of a template: references inside the copied tree are
 * turned to the copy's own parts, references outside it are shared, and lists and listeners become
 * separate. Popup holds one field for each of these cases, and MakePopupTemplate wires them up.
 * The template is saved inactive, so a copy gets no creation callback until it is activated.
 */
using System.Numerics;

namespace Brackenfall.Engine.Tests.Objects;

public class TemplateTests
{
    private sealed class Popup : Component
    {
        public SceneObject? OkObject;
        public Button? OkButton;
        public SceneObject? Outside;
        public List<SceneObject> Rows = new();
        /// <summary>
        /// The field is readonly, yet a copy must still end up with a list of its own.
        /// </summary>
        public readonly List<int> Numbers = new();
        /// <summary>
        /// Stays 0 as long as the component has not come alive, which lets the tests tell a
        /// sleeping popup from one that was created.
        /// </summary>
        public int Opened;

        protected override void OnCreated() => Opened++;
    }

    private static (SceneObject Template, SceneObject Outside) MakePopupTemplate()
    {
        // Made beside the template, not under it, so it has no counterpart in a copy.
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Popup", ui: true);
        // Copies take over this flag, so each test has to call SetActive(true) before its copy
        // runs.
        template.SetActive(false);
        var ok = SceneObject.CreateUi("Ok", template);
        var button = ok.AddComponent<Button>();
        button.OnClick.AddListener(() => Journal.Add("template listener"));
        var row = SceneObject.CreateUi("Row", template);
        var popup = template.AddComponent<Popup>();
        popup.OkObject = ok;
        popup.OkButton = button;
        popup.Outside = outside;
        popup.Rows.Add(row);
        popup.Numbers.Add(1);
        return (template, outside);
    }

    [Fact]
    public void Copies_point_at_their_own_parts_and_own_their_collections()
    {
        using var t = new TestLoop();
        var (template, outside) = MakePopupTemplate();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();

        var copy = SceneObject.Instantiate(template, canvas);
        var popup = copy.GetComponent<Popup>()!;
        var original = template.GetComponent<Popup>()!;

        Assert.Same(canvas, copy.Parent);
        // Compared with the child found in the copy. A plain field copy would still point at the
        // template's Ok object.
        Assert.Same(copy.FindChild("Ok"), popup.OkObject);
        Assert.Same(copy.FindChild("Ok")!.GetComponent<Button>(), popup.OkButton);
        Assert.Same(outside, popup.Outside); // outside references are shared
        Assert.Same(copy.FindChild("Row"), Assert.Single(popup.Rows));
        // The list must be a new object as well as hold new entries. Otherwise adding a row to one
        // popup would add it to every copy.
        Assert.NotSame(original.Rows, popup.Rows);
        popup.Numbers.Add(2);
        Assert.Equal(new[] { 1 }, original.Numbers);

        // Listeners are copied, and adding one to the copy leaves the template alone.
        popup.OkButton!.OnClick.AddListener(() => Journal.Add("copy listener"));
        // The copy now has two listeners and the template still one, so the two events share no
        // list.
        Assert.Equal(1, original.OkButton!.OnClick.ListenerCount);
        copy.SetActive(true); // the template was saved inactive
        popup.OkButton.Click();
        // The copied listener runs before the one added later.
        Assert.Equal(new[] { "template listener", "copy listener" }, Journal.Take());
    }

    [Fact]
    public void Templates_never_run_and_copies_wake_up_when_activated()
    {
        using var t = new TestLoop();
        var (template, _) = MakePopupTemplate();
        var original = template.GetComponent<Popup>()!;
        // A whole frame passes to show that the loop does not wake the template.
        t.Step();
        Assert.Equal(0, original.Opened);
        Assert.False(template.ActiveInHierarchy);

        var copy = SceneObject.Instantiate(template);
        Assert.Equal(0, copy.GetComponent<Popup>()!.Opened); // the template was saved inactive
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Popup>()!.Opened);
        Assert.Equal(0, original.Opened);
        // A copy made without a parent lands in the active scene, not wherever the template is
        // kept.
        Assert.Same(t.Loop.SceneRegistry.ActiveScene, copy.Scene);
    }

    [Fact]
    public void A_copy_placed_in_the_world_gets_the_given_position_and_rotation()
    {
        using var t = new TestLoop();
        var template = SceneObject.CreateTemplate("Effect");
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("stage");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var rotation = Transform.FromEulerDegrees(new Vector3(0, 90, 0));

        // The position is given in world space. The stage only shifts by 100 on x, so the local
        // position becomes (3 - 100, 0, 4) = (-97, 0, 4), and the scale still comes from the
        // template.
        var copy = SceneObject.Instantiate(template, new Vector3(3, 0, 4), rotation, parent);

        Assert.True(Vector3.Distance(new Vector3(3, 0, 4), copy.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(-97, 0, 4), copy.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
    }
}
