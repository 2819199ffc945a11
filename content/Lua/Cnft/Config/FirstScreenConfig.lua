-- Texts and colours of the first screen, Traditional Chinese (bundle mode only: the Cnft config bundle).
FirstScreenConfig = {
  title = '歡迎來到 Selvara',
  restart = '重新啟動',
  background = { r = 0.08, g = 0.09, b = 0.14 },
  accent = { r = 0.86, g = 0.66, b = 0.28 },
  buttonText = { r = 1, g = 1, b = 1 },
}
