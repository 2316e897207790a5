using Quorlen.CheckScenes;
using Quorlen.Desktop;

// The game's executable with the check scenes beside its own: pictures whose every part sits at a known place, for the window tests only.
return DesktopProgram.Run(args, static engine =>
{
    engine.Scenes.Register(DrawingCheckScene.Name, DrawingCheckScene.Build);
    engine.Scenes.Register(SnakeCheckScene.Name, SnakeCheckScene.Build);
    engine.Scenes.Register(TurboCheckScene.Name, TurboCheckScene.Build);
    engine.Scenes.Register(FillReferenceScene.Name, FillReferenceScene.Build);
    engine.Scenes.Register(HiddenLayersCheckScene.Name, HiddenLayersCheckScene.Build);
    engine.Scenes.Register(HiddenLayersCheckScene.EveryLayerName, HiddenLayersCheckScene.BuildEveryLayer);
});
