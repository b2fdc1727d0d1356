/*
 * Passes furnishing requests from plan code on to PropCatalogue. Some methods forward straight to
 * a catalogue method, while Chair, Nightstand and Painting go through Prop, which packs its
 * arguments into a PropEntry for Expand. Item bypasses the catalogue and appends to items itself.
 */
namespace Wraithwatch.Content.House;

using System.Numerics;
using Wraithwatch.Content.Locations;
using Wraithwatch.Services;

/// <summary>Furniture for plans written in code (the training's cottage), from the locations' catalogue.</summary>
internal sealed partial class HousePlan
{
    private const string Furniture = "House/Furniture";

    private PlanDoor AddDoor(string name, string group, Vector3 hinge, Vector3 along, Vector3 swingTo, float width, float height) =>
        PropCatalogue.AddDoor(this, name, group, hinge, along, swingTo, width, height);

    private static void Table(Piece p, float w, float d, float h, string mat) => PropCatalogue.Table(p, w, d, h, mat);

    private static void Bookshelf(Piece p, float w, float h, int seed) => PropCatalogue.Bookshelf(p, w, h, seed);

    private void Closet(string name, string room, Vector3 frontCentre, float yaw) => PropCatalogue.Closet(this, name, room, frontCentre, yaw);

    /// <summary>
    /// The height travels twice: inside the entry's position and as the last argument of Expand.
    /// Keep the two equal when changing either.
    /// </summary>
    private void Prop(string kind, Vector3 at, float yaw, string? material = null, float[]? size = null) =>
        PropCatalogue.Expand(this, new PropEntry { kind = kind, at = new[] { at.X, at.Y, at.Z }, yaw = yaw, material = material, size = size }, at.Y);

    private void Chair(Vector3 at, float yaw, string mat) => Prop("chair", at, yaw, mat);

    private void Nightstand(Vector3 at, float yaw) => Prop("nightstand", at, yaw);

    private void Painting(Vector3 centre, float yaw, float w, float h, string canvas) => Prop("painting", centre, yaw, canvas, new[] { w, h });

    /// <summary>
    /// The footprint is taken from X and Z of both corners, while the height comes from min.Y;
    /// max.Y is ignored.
    /// </summary>
    private void Rug(Vector3 min, Vector3 max, string mat) =>
        PropCatalogue.Expand(this, new PropEntry { kind = "rug", at = new[] { min.X, min.Y, min.Z }, min = new[] { min.X, min.Z }, max = new[] { max.X, max.Z }, material = mat }, min.Y);

    private void Item(string name, PartShape shape, Vector3 at, Vector3 size, string mat, bool crashable, Sound sound, float yaw = 0f) =>
        items.Add(new PlanItem { name = name, shape = shape, position = at, size = size, material = mat, crashable = crashable, sound = sound, yaw = yaw });
}
