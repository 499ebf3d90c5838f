namespace Frame;

/// <summary>Something its owner updates every frame and releases when done.</summary>
public interface IComponent
{
    void Update(float delta);
    void Release();
}
