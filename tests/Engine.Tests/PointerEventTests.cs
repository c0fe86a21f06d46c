/*
 * Drives the headless platform's raw mouse state and checks what reaches the handlers. A test
 * writes the position and button into the platform's next input, and the following frame turns
 * them into pointer events. World objects are hit through a collider and the main camera, and the
 * slider through its rectangle on the canvas. The last test checks that a held pointer doesn't
 * keep a destroyed object in memory.
 */
using System.Numerics;
using ArView.Engine.Tests.Support;

namespace ArView.Engine.Tests;

public class PointerEventTests : EngineTest
{
    private sealed class Clickable : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
    }

    private RawInput Next => Platform.NextInput;

    private void Tap(Vector2 at)
    {
        // Press and release need a frame each: setting the button to true and back before one step
        // would leave no press to see.
        Next.MousePosition = at;
        Next.LeftButton = true;
        Frames(1);
        Next.LeftButton = false;
        Frames(1);
    }

    [Fact]
    public void A_tap_on_a_box_collider_reaches_its_handlers_through_the_parent()
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var model = new SceneObject("model");
        model.Transform.Position = new Vector3(0, 0, 5);
        var clickable = model.AddComponent<Clickable>();
        var part = new SceneObject("part");
        // The handler is on the model and the collider on this child. The tap is aimed at the
        // model's position, so the child has to lie there too.
        part.Transform.SetParent(model.Transform, false);
        part.AddComponent<BoxCollider>();

        var centre = cam.WorldToScreenPoint(model.Transform.Position);
        Tap(new Vector2(centre.X, centre.Y));
        // This point near the screen's corner misses the box, so the expected list still has just
        // the three events of the first tap.
        Tap(new Vector2(5, 5));

        Assert.Equal(["down", "up", "click"], clickable.Events);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_reports_the_end()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var sliderObject = new SceneObject("Slider");
        sliderObject.Transform.SetParent(canvas.Transform, false);
        var rect = sliderObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400, 20);
        var slider = sliderObject.AddComponent<Slider>();
        float? ended = null;
        slider.OnDragEnded = _ => ended = slider.Value;

        // The slider spans x 70..470 around the screen's centre row 480.
        Next.MousePosition = new Vector2(70, 480);
        Next.LeftButton = true;
        Frames(1);
        Assert.Equal(0f, slider.Value, 3);
        // The value is the share of the width: (370 - 70) / 400 = 0.75. Row 482 is off the centre
        // but inside the slider's height of 20.
        Next.MousePosition = new Vector2(370, 482);
        Frames(1);
        Assert.Equal(0.75f, slider.Value, 3);
        Next.LeftButton = false;
        Frames(1);
        Assert.Equal(0.75f, ended);
    }

    /// <summary>
    /// The strong references to the model and its mesh stay in this method's locals; the caller
    /// gets only a weak one.
    /// </summary>
    private static void HoldUnderThePointer(Vector2 at, out WeakReference mesh, RawInput next)
    {
        var model = new SceneObject("model");
        model.Transform.Position = new Vector3(0, 0, 5);
        model.AddComponent<BoxCollider>();
        model.AddComponent<Clickable>();
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube();
        mesh = new WeakReference(renderer.Mesh);
        next.MousePosition = at;
        next.LeftButton = true;
        // One frame with the button down lets the pointer take hold of the object. The button is
        // never released and no frame follows the destroy, so the pointer has no later step in
        // which to let go.
        Runtime.Step(1 / 60.0);
        EngineObject.DestroyImmediate(model);
    }

    [Fact]
    public void An_object_destroyed_under_a_pressed_pointer_is_released_before_the_next_frame()
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // Counted before the cube is made, so an equal count at the end means its mesh was
        // released.
        int meshes = Assets.LiveMeshes;
        HoldUnderThePointer(new Vector2(centre.X, centre.Y), out var mesh, Next);
        Assets.ReleaseUnused();
        Assert.False(mesh.IsAlive, "the pointer still holds the destroyed object and its mesh");
        Assert.Equal(meshes, Assets.LiveMeshes);
    }
}
