using Engine;

/// <summary>
/// An interface button that switches the player's truck to one of its forms with a given load; the keys 1 and 2 press
/// the buttons of forms 0 and 1. It shows its "on" image while its form is the active one.
/// </summary>
public class VehicleButton : BaseObject
{
    public SceneObject? imageOff;
    public SceneObject? imageOn;
    public Panel? dimmer;
    public int id;
    public int cratesCount;

    public VehicleChanger? Changer => Manager.Instance?.vehicleChanger;

    protected override void Awake()
    {
        if (Button == null) return;
        Button.Pressed += PointerDown;
        Button.Released += PointerUp;
    }

    public void PointerDown() => dimmer?.SetActive(true, immediate: true);

    public void PointerUp()
    {
        dimmer?.SetActive(false);
        VehicleChanger? changer = Changer;
        if (changer == null) return;
        changer.Execute(id);
        changer.SetCratesCount(cratesCount);
    }

    protected override void Update()
    {
        Key key = id == 0 ? Key.Alpha1 : id == 1 ? Key.Alpha2 : Key.None;
        if (key != Key.None)
        {
            if (Input.GetKeyDown(key)) PointerDown();
            if (Input.GetKeyUp(key)) PointerUp();
        }
        VehicleChanger? changer = Changer;
        bool on = changer != null && (uint)id < (uint)changer.units.Count && changer.units[id].SceneObject.ActiveSelf;
        imageOn?.SetActive(on);
        imageOff?.SetActive(!on);
    }
}
