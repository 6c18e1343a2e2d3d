using Brackenfall.Engine;

namespace Brackenfall.Game.Fight.Stage;

/// <summary>
/// A background of two images cross-faded by its own animation, whose events call
/// <see cref="ChangeFrontSprite"/> (the front shows the next picture) and then
/// <see cref="ChangeBackSprite"/> (the back catches up).
/// </summary>
public sealed class BF_BattleSceneAnimator : Component
{
    public List<Sprite> _mapSprites = new();
    public Image? _mapBack;
    public Image? _mapFront;
    public int _currentIndex;

    public void ChangeFrontSprite()
    {
        if (_mapSprites.Count == 0) return;
        _currentIndex = _currentIndex + 1 >= _mapSprites.Count ? 0 : _currentIndex + 1;
        if (_mapFront != null) _mapFront.Sprite = _mapSprites[_currentIndex];
    }

    public void ChangeBackSprite()
    {
        if (_currentIndex < 0 || _currentIndex >= _mapSprites.Count) return;
        if (_mapBack != null) _mapBack.Sprite = _mapSprites[_currentIndex];
    }

    public void SpawnMap_Back(Sprite sprite)
    {
        if (_mapBack != null) _mapBack.Sprite = sprite;
    }

    public void SpawnMap_Front(Sprite sprite)
    {
        if (_mapFront != null) _mapFront.Sprite = sprite;
    }
}
