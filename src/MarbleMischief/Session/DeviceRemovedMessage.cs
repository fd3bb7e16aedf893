namespace MarbleMischief.Session;

/// <summary>
/// The session's owner takes the rights of a device that joined and holds no seat; the store
/// stops taking its pushes and reads. Heard only from the owner; a seated device is freed with
/// <see cref="SeatFreedMessage"/> instead.
/// </summary>
public sealed class DeviceRemovedMessage(string removeDevice)
{
    public string removeDevice = removeDevice;
}
