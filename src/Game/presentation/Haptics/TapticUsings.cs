// The haptic types are named everywhere the game gives feedback.
global using TapticType = QV.Taptic.TapticType;
