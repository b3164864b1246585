using Engine;
using Engine.Ui;

/// <summary>
/// Base of most game components: the object and its transform, cached and looked up again once destroyed,
/// and the interface and body components of the same object, each searched for once.
/// </summary>
public abstract class BaseObject : Component
{
    private SceneObject? _sceneObject;
    private Transform? _transform;
    private UiRect? _uiRect;
    private Engine.Physics.Rigidbody? _body;
    private UiImage? _image;
    private UiButton? _button;
    private UiText? _text;
    private bool _uiRectInitialized;
    private bool _bodyInitialized;
    private bool _imageInitialized;
    private bool _buttonInitialized;
    private bool _textInitialized;

    public new SceneObject SceneObject
    {
        get
        {
            if (_sceneObject == null || !_sceneObject.IsAlive) _sceneObject = base.SceneObject;
            return _sceneObject;
        }
    }

    public new Transform Transform
    {
        get
        {
            if (_transform == null || !_transform.SceneObject.IsAlive) _transform = SceneObject.Transform;
            return _transform;
        }
    }

    public UiRect? UiRect => Once(ref _uiRect, ref _uiRectInitialized);

    public Engine.Physics.Rigidbody? Body => Once(ref _body, ref _bodyInitialized);

    public UiImage? Image => Once(ref _image, ref _imageInitialized);

    public UiButton? Button => Once(ref _button, ref _buttonInitialized);

    public UiText? Text => Once(ref _text, ref _textInitialized);

    private T? Once<T>(ref T? cached, ref bool initialized) where T : class
    {
        if (initialized) return cached;
        initialized = true;
        cached = SceneObject.GetComponent<T>();
        return cached;
    }
}
