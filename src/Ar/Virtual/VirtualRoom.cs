using System.Numerics;
using ArView.Engine;

namespace ArView.Ar.Virtual;

/// <summary>
/// The virtual camera's world: a room with a desk on which the poster lies, built on a render layer of its
/// own (the scene's cameras leave it out) and kept across scene loads while the camera lives. The room's
/// frame is the poster's: origin at its centre, +x along its width, +z towards its top edge, +y up.
/// </summary>
internal sealed class VirtualRoom
{
    /// <summary>The render layer of everything in the room; only the virtual camera's lenses draw it.</summary>
    public const int Layer = 30;

    public const int LayerMask = 1 << Layer;

    private readonly RoomParts parts;

    private VirtualRoom(RoomParts parts)
    {
        this.parts = parts;
    }

    /// <summary>The pictures the room is made of, prepared on any thread.</summary>
    public sealed record Pictures(Picture Poster, Picture Wood, Picture Floor, Picture Plaster, Picture Keyboard,
        Picture[] Covers, Picture White, Picture Dark)
    {
        public static Pictures Make(Picture poster) => new(poster, RoomPictures.Wood(), RoomPictures.Floor(),
            RoomPictures.Plaster(), RoomPictures.Keyboard(),
            [
                RoomPictures.Cover(0.7f, 0.15f, 0.12f, 1), RoomPictures.Cover(0.12f, 0.3f, 0.6f, 2),
                RoomPictures.Cover(0.2f, 0.5f, 0.25f, 3), RoomPictures.Cover(0.85f, 0.7f, 0.2f, 4),
            ],
            RoomPictures.Plain(0.93f, 0.93f, 0.9f), RoomPictures.Plain(0.12f, 0.12f, 0.14f));
    }

    /// <summary>Builds the room on the main thread; the poster is <paramref name="width"/> × <paramref name="height"/> metres.</summary>
    public static VirtualRoom Build(Pictures pictures, float width, float height)
    {
        var room = new RoomParts("Virtual Room", Layer);
        var cube = room.Keep(Mesh.Cube());
        var quad = room.Keep(Mesh.Quad());
        var plane = room.Keep(Mesh.Plane());
        var wood = room.Material(pictures.Wood);
        var dark = room.Material(pictures.Dark);
        var white = room.Material(pictures.White);
        var plaster = room.Material(pictures.Plaster, new Vector2(4, 2), repeat: true);

        // The desk grows with the poster so that the poster always lies on it, clear of the things around it.
        float deskW = MathF.Max(1.4f, width + 1.0f), deskD = MathF.Max(0.8f, height + 0.6f);
        const float floorY = -0.75f;
        room.Part("Desk", cube, wood, new Vector3(0.05f, -0.015f, 0.05f), new Vector3(deskW, 0.03f, deskD));
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            room.Part("Desk Leg", cube, dark, new Vector3(0.05f + sx * (deskW / 2 - 0.05f), (floorY - 0.03f) / 2, 0.05f + sz * (deskD / 2 - 0.05f)),
                new Vector3(0.05f, -floorY - 0.03f, 0.05f));

        room.Part("Floor", plane, room.Material(pictures.Floor, new Vector2(5, 5), repeat: true), new Vector3(0, floorY, 0), new Vector3(6, 1, 6));
        room.Part("Ceiling", quad, white, new Vector3(0, 1.7f, 0), new Vector3(6, 6, 1), Rotations.Euler(-90, 0, 0));
        room.Part("Back Wall", quad, plaster, new Vector3(0, 0.5f, 1.4f), new Vector3(6, 2.5f, 1));
        room.Part("Front Wall", quad, plaster, new Vector3(0, 0.5f, -2.2f), new Vector3(6, 2.5f, 1), Rotations.Euler(0, 180, 0));
        room.Part("Left Wall", quad, plaster, new Vector3(-1.6f, 0.5f, 0), new Vector3(6, 2.5f, 1), Rotations.Euler(0, -90, 0));
        room.Part("Right Wall", quad, plaster, new Vector3(1.9f, 0.5f, 0), new Vector3(6, 2.5f, 1), Rotations.Euler(0, 90, 0));
        room.Part("Wall Picture", quad, room.Material(pictures.Covers[3]), new Vector3(-0.4f, 0.55f, 1.39f), new Vector3(0.5f, 0.35f, 1));

        float side = width / 2 + 0.08f, front = height / 2 + 0.06f;
        room.Part("Keyboard", cube, room.Material(pictures.Keyboard), new Vector3(0, 0.012f, -front - 0.08f), new Vector3(0.44f, 0.024f, 0.14f));
        for (int i = 0; i < 3; i++)
            room.Part("Book", cube, room.Material(pictures.Covers[i]), new Vector3(-side - 0.14f, 0.016f + i * 0.032f, 0.12f),
                new Vector3(0.22f, 0.03f, 0.16f), Rotations.Euler(0, i * 9 - 8, 0));
        room.Part("Mug", cube, white, new Vector3(side + 0.12f, 0.05f, 0.2f), new Vector3(0.08f, 0.1f, 0.08f));
        room.Part("Notebook", cube, room.Material(pictures.Covers[1]), new Vector3(side + 0.12f, 0.004f, -0.1f), new Vector3(0.15f, 0.008f, 0.21f),
            Rotations.Euler(0, 12, 0));
        room.Part("Pen", cube, dark, new Vector3(side - 0.02f, 0.005f, -front - 0.02f), new Vector3(0.14f, 0.01f, 0.01f), Rotations.Euler(0, 30, 0));

        var poster = pictures.Poster;
        // Slightly above the desk, so that the two never fight over depth.
        room.Part("Poster", plane, room.Material(poster), new Vector3(0, 0.0006f, 0), new Vector3(width, 1, height));
        return new VirtualRoom(room);
    }

    /// <summary>Destroys the room's objects and GPU resources.</summary>
    public void Destroy() => parts.Destroy();
}
