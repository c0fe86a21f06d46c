using System.Numerics;
using ArView.Engine;

namespace ArView.Ar.Virtual;

/// <summary>
/// What the virtual front camera sees: the person's side of the room at face height. The near edge of the
/// desk runs along the bottom of the view; behind it stand a chair, a floor lamp on the left and a shelf of
/// books on the right, in front of a wall with a picture. Built on a render layer of its own (only the front lens draws
/// it) and kept across scene loads while the camera lives. Metres; +y up, the lens at height
/// <see cref="LensHeight"/> looking along −z, so that what it sees on its left lies towards +x.
/// </summary>
internal sealed class VirtualFrontRoom
{
    /// <summary>The render layer of the front room; the rear room has its own.</summary>
    public const int Layer = 29;

    public const int LayerMask = 1 << Layer;

    public const float LensHeight = 1.05f;

    /// <summary>How far the lens looks down from the horizontal, in degrees.</summary>
    public const float LensTilt = 12f;

    private readonly RoomParts parts;

    private VirtualFrontRoom(RoomParts parts)
    {
        this.parts = parts;
    }

    /// <summary>The pictures the room is made of, prepared on any thread.</summary>
    public sealed record Pictures(Picture Wood, Picture Floor, Picture Plaster, Picture WallPicture, Picture ChairCover,
        Picture[] Books, Picture White, Picture Dark, Picture Shade)
    {
        public static Pictures Make() => new(RoomPictures.Wood(), RoomPictures.Floor(), RoomPictures.Plaster(),
            RoomPictures.Cover(0.15f, 0.45f, 0.7f, 7),
            RoomPictures.Cover(0.6f, 0.12f, 0.1f, 8),
            [RoomPictures.Cover(0.2f, 0.5f, 0.25f, 9), RoomPictures.Cover(0.85f, 0.7f, 0.2f, 10), RoomPictures.Cover(0.5f, 0.2f, 0.55f, 11)],
            RoomPictures.Plain(0.93f, 0.93f, 0.9f), RoomPictures.Plain(0.12f, 0.12f, 0.14f), RoomPictures.Plain(1f, 0.86f, 0.55f));
    }

    /// <summary>The lens's place and rotation for an upright view (before the lens is turned in its device).</summary>
    public static (Vector3 Position, Quaternion Rotation) LensView()
    {
        float tilt = LensTilt * Rotations.Deg2Rad;
        var forward = new Vector3(0, -MathF.Sin(tilt), -MathF.Cos(tilt));
        return (new Vector3(0, LensHeight, 0.1f), Rotations.LookRotation(forward, Axes.Up));
    }

    /// <summary>Builds the room on the main thread.</summary>
    public static VirtualFrontRoom Build(Pictures pictures)
    {
        var room = new RoomParts("Virtual Front Room", Layer);
        var cube = room.Keep(Mesh.Cube());
        var quad = room.Keep(Mesh.Quad());
        var plane = room.Keep(Mesh.Plane());
        var wood = room.Material(pictures.Wood);
        var dark = room.Material(pictures.Dark);
        var white = room.Material(pictures.White);
        var plaster = room.Material(pictures.Plaster, new Vector2(4, 2), repeat: true);

        room.Part("Floor", plane, room.Material(pictures.Floor, new Vector2(5, 5), repeat: true), new Vector3(0, 0, -1), new Vector3(6, 1, 6));
        room.Part("Ceiling", quad, white, new Vector3(0, 2.6f, -1), new Vector3(6, 6, 1), Rotations.Euler(-90, 0, 0));
        // Quads face −z; the back wall is seen from the lens side, so it is turned round.
        room.Part("Back Wall", quad, plaster, new Vector3(0, 1.3f, -2.6f), new Vector3(6, 2.6f, 1), Rotations.Euler(0, 180, 0));
        room.Part("Left Wall", quad, plaster, new Vector3(-1.8f, 1.3f, -1), new Vector3(6, 2.6f, 1), Rotations.Euler(0, -90, 0));
        room.Part("Right Wall", quad, plaster, new Vector3(1.8f, 1.3f, -1), new Vector3(6, 2.6f, 1), Rotations.Euler(0, 90, 0));
        room.Part("Wall Picture", quad, room.Material(pictures.WallPicture), new Vector3(0.05f, 1.6f, -2.58f), new Vector3(0.5f, 0.38f, 1), Rotations.Euler(0, 180, 0));

        // The person's side of the desk: its near edge below the lens.
        room.Part("Desk", cube, wood, new Vector3(0, 0.735f, -0.15f), new Vector3(1.6f, 0.03f, 0.6f));
        room.Part("Desk Edge", cube, dark, new Vector3(0, 0.7f, -0.44f), new Vector3(1.6f, 0.05f, 0.02f));

        room.Part("Chair Back", cube, room.Material(pictures.ChairCover), new Vector3(-0.05f, 0.92f, -1.35f), new Vector3(0.42f, 0.46f, 0.05f));
        room.Part("Chair Seat", cube, dark, new Vector3(-0.05f, 0.46f, -1.15f), new Vector3(0.42f, 0.05f, 0.4f));

        // A floor lamp on the left, its shade lit.
        room.Part("Lamp Base", cube, dark, new Vector3(0.45f, 0.015f, -1.9f), new Vector3(0.28f, 0.03f, 0.28f));
        room.Part("Lamp Pole", cube, dark, new Vector3(0.45f, 0.66f, -1.9f), new Vector3(0.03f, 1.32f, 0.03f));
        room.Part("Lamp Shade", cube, room.Material(pictures.Shade), new Vector3(0.45f, 1.38f, -1.9f), new Vector3(0.34f, 0.28f, 0.34f));

        // A shelf with books on the right.
        room.Part("Shelf", cube, wood, new Vector3(-0.55f, 1.0f, -2.45f), new Vector3(0.6f, 0.03f, 0.25f));
        for (int i = 0; i < pictures.Books.Length; i++)
            room.Part("Book", cube, room.Material(pictures.Books[i]), new Vector3(-0.38f - i * 0.13f, 1.13f, -2.45f), new Vector3(0.1f, 0.22f, 0.18f));
        return new VirtualFrontRoom(room);
    }

    /// <summary>Destroys the room's objects and GPU resources.</summary>
    public void Destroy() => parts.Destroy();
}
