/*
 * The floor of the idle bench: a raylib window of the program's size under the same GL driver that
 * draws what a frame of the program draws at least (a cleared background, a blended texture, a filled
 * shape and text) as often as an idle screen of the program changes, and sleeps in between. What it
 * costs is what the window system and the GL driver take for that many frames, before the program adds any.
 *
 * Built against the libraylib.so the program ships; declares the few raylib calls it makes.
 * usage: floor SECONDS FRAMES_PER_SECOND (prints "ready" once the first frame is drawn)
 */
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

typedef struct { unsigned char r, g, b, a; } Color;
typedef struct { void *data; int width, height, mipmaps, format; } Image;
typedef struct { unsigned int id; int width, height, mipmaps, format; } Texture;

void InitWindow(int width, int height, const char *title);
void SetTraceLogLevel(int level);
void SetTargetFPS(int fps);
int WindowShouldClose(void);
void BeginDrawing(void);
void EndDrawing(void);
void ClearBackground(Color color);
Image GenImageColor(int width, int height, Color color);
Texture LoadTextureFromImage(Image image);
void DrawTexture(Texture texture, int x, int y, Color tint);
void DrawRectangle(int x, int y, int width, int height, Color color);
void DrawText(const char *text, int x, int y, int size, Color color);

int main(int argc, char **argv)
{
    int seconds = argc > 1 ? atoi(argv[1]) : 30;
    double rate = argc > 2 ? atof(argv[2]) : 1.0;
    SetTraceLogLevel(4); /* warnings and errors only */
    InitWindow(540, 960, "Fernwhistle floor");
    Texture texture = LoadTextureFromImage(GenImageColor(256, 256, (Color){200, 100, 50, 255}));
    int frames = (int)(seconds * rate);
    for (int frame = 0; frame < frames && !WindowShouldClose(); frame++) {
        BeginDrawing();
        ClearBackground((Color){15, 28, 46, 255});
        DrawTexture(texture, 100, 100, (Color){255, 255, 255, 200});
        DrawRectangle(50, 500, 400, 60, (Color){240, 180, 60, 230});
        DrawText(frame % 2 ? "Fernwhistle." : "Fernwhistle..", 60, 700, 30, (Color){255, 255, 255, 255});
        EndDrawing();
        if (frame == 0) {
            printf("ready\n");
            fflush(stdout);
        }
        /* Not raylib's WaitTime, which spins out the end of each wait. */
        struct timespec pause = { (time_t)(1.0 / rate), (long)((1.0 / rate - (time_t)(1.0 / rate)) * 1e9) };
        nanosleep(&pause, NULL);
    }
    return 0;
}
